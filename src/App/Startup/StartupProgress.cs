using Deployment;

namespace App.Startup;

/// <summary>The steps of a start, in order; a fault is described by the step it stopped.</summary>
public enum StartupStep
{
    CommandLine,
    Settings,
    Credentials,
    SiteServices,
    Window,
    Running,
}

/// <summary>How far the start got and what it had read, so a fault can name the file or setting involved.</summary>
public sealed class StartupProgress
{
    public StartupStep Step { get; set; } = StartupStep.CommandLine;

    /// <summary>The deployment settings file named by --settings, if any.</summary>
    public string? SettingsPath { get; set; }

    /// <summary>The settings once read.</summary>
    public DeploymentSettings? Settings { get; set; }

    /// <summary>The file the full report of a fault goes to, or null when there is none.</summary>
    public string? LogPath { get; set; }
}
