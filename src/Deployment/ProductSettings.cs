namespace Deployment;

/// <summary>Settings that several parts of the product read: the site, the data folder, the program's identity and font.</summary>
public sealed record ProductSettings
{
    public const string DataFolderKey = "DataFolder";

    /// <summary>Path of a site definition file; empty: the built-in default site.</summary>
    [Setting] public string SiteDefinition { get; init; } = string.Empty;

    /// <summary>Folder of credentials.json and comments.db; empty: the user's data folder.</summary>
    [Setting(DataFolderKey)] public string DataFolder { get; init; } = string.Empty;

    /// <summary>The host application's package name (the engine's application identifier).</summary>
    [Setting] public string PackageName { get; init; } = "com.verdane.spatia";

    /// <summary>A CJK-capable TrueType font file; empty: found through fontconfig and the usual install paths.</summary>
    [Setting] public string Font { get; init; } = string.Empty;
}
