namespace EndToEnd.Tests;

/// <summary>Tests that run the App's window: one App at a time, so they neither share the display nor load the machine twice.</summary>
[CollectionDefinition(Name)]
public sealed class AppWindowCollection
{
    public const string Name = "App window";
}
