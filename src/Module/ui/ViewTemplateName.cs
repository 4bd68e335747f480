namespace SpatiaFrameWork;

/// <summary>The built-in template of a view class: "ui_view_" + the class's simple name, all lower case.</summary>
public static class ViewTemplateName
{
    public static string Of(Type viewType)
    {
        ArgumentNullException.ThrowIfNull(viewType);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "ui_view_{0}", viewType.Name).ToLowerInvariant();
    }
}
