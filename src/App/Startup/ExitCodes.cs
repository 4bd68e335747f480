namespace App.Startup;

/// <summary>The program's exit codes, as --help and the README list them.</summary>
public static class ExitCodes
{
    /// <summary>Ended by the visitor (window closed, Ctrl+Q, SIGINT or SIGTERM), a frame limit, or a visit that ran to its end.</summary>
    public const int Success = 0;

    /// <summary>A step of the visit script failed.</summary>
    public const int VisitFailed = 1;

    /// <summary>The command line, or a file or setting it leads to, cannot be used (unknown option, missing or malformed settings file, visit script, site definition).</summary>
    public const int Usage = 2;

    /// <summary>The site services could not start: address taken, comment database unreachable, corrupted or locked.</summary>
    public const int ServicesFailed = 3;

    /// <summary>The data folder or the credentials file cannot be created, read or written.</summary>
    public const int StorageFailed = 4;

    /// <summary>No window could be opened (no display).</summary>
    public const int NoDisplay = 5;

    /// <summary>Anything else: a fault of the program itself; the log file has the details.</summary>
    public const int InternalError = 70;

    /// <summary>The lines of --help and the README's table.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> All { get; } =
    [
        (Success, "stopped by the user (window closed, Ctrl+Q, SIGINT/SIGTERM) or the run ended as asked"),
        (VisitFailed, "a step of the visit script failed"),
        (Usage, "the command line, a file it names or a setting cannot be used"),
        (ServicesFailed, "the site services could not start (address taken, comment database unreachable, corrupted or locked)"),
        (StorageFailed, "the data folder or the credentials file cannot be created, read or written"),
        (NoDisplay, "no window could be opened (no display)"),
        (InternalError, "an internal fault (details in the log file)"),
    ];
}
