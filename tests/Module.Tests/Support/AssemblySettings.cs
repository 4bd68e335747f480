using System.Runtime.CompilerServices;
using Deployment;
using Quolm.Common;

// Singletons, class-wide settings and the log are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Module.Tests.Support;

internal static class AssemblySettings
{
    // The module's class-wide settings are read once per process; in the tests they are the documented defaults
    // without credentials, never the settings and credentials files of the user running the tests.
#pragma warning disable CA2255 // a test assembly sets its process-wide state once, before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseDefaultModuleSettings() =>
        ModuleSettings.Current = ModuleSettings.From(DeploymentSettings.FromValues(new Dictionary<string, string>()));
}
