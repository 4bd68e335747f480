using System.Runtime.CompilerServices;
using Engine;
using Engine.Resources.Bundles;

namespace Script.Module.DanMu;

/// <summary>
/// Makes the comment wall's own content known to the engine as soon as the module is loaded: the component
/// type "BarrageSizeController" that wall bundles declare on their comment template, and the built-in
/// template "DanmuController" from which the main view creates the row controller.
/// </summary>
public static class DanmuContentRegistration
{
    private static int s_registered;

#pragma warning disable CA2255 // The bundle loader must know the module's component types before the first bundle loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
            return;
        BundleComponentTypes.Register<BarrageSizeController>("BarrageSizeController");
        if (!BuiltinResources.Contains(DanmuController.TemplateName))
            BuiltinResources.RegisterTemplate(DanmuController.TemplateName, root => root.AddComponent<DanmuController>());
    }
}
