/*
 * Turns an exception that stopped the program into one console line and an exit code. Describe
 * strips wrapper exceptions, Classify picks the message and code, and OneLine flattens the text.
 * Classify goes from the most specific evidence to the least: exception types whose own message is
 * enough, database errors found in the inner chain, the step held in StartupProgress, and finally
 * an internal fault. StartupProgress is only read here, so the message is as precise as what the
 * start had recorded by then; the path helpers fall back to defaults when the settings were not
 * read yet.
 */
using System.Net.Sockets;
using App.Hosting;
using Device.Visit;
using Deployment;
using Microsoft.Data.Sqlite;
using Npgsql;
using Site;

namespace App.Startup;

/// <summary>
/// Why the program stopped, as one line for the console and an exit code (<see cref="ExitCodes"/>). The exceptions
/// are sorted here, where the start fails, by their type and the step they stopped, so the line names the file or
/// setting to fix whichever layer threw. The full exception goes to the log file, never to the console.
/// </summary>
public sealed record StartupFault(string Message, int ExitCode)
{
    /// <summary>
    /// Flattening comes last, on the finished message, so text taken from any exception is covered
    /// too; the exit code passes through unchanged.
    /// </summary>
    public static StartupFault Describe(Exception exception, StartupProgress progress)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(progress);
        var fault = Classify(Unwrap(exception), progress);
        return fault with { Message = OneLine(fault.Message) };
    }

    /// <summary>
    /// The order of the tests matters: a type matched early hides the later, vaguer rules, and the
    /// step is consulted only when the type alone does not settle the cause.
    /// </summary>
    private static StartupFault Classify(Exception ex, StartupProgress progress)
    {
        switch (ex)
        {
            // Must stand before the general SettingsException case, which would report an
            // unreadable or unwritable file as a usage error (2) instead of a storage error (4).
            case SettingsException { InnerException: IOException or UnauthorizedAccessException }:
                return new(ex.Message, ExitCodes.StorageFailed);
            case CommandLineException or VisitScriptException or SiteDefinitionException or SettingsException:
                return new(ex.Message, ExitCodes.Usage);
            case EmbeddedServerException:
                return new(ex.Message, ExitCodes.ServicesFailed);
        }
        // The whole chain is searched because a database error can arrive wrapped in another
        // exception. This holds at any step, so a database that fails late is still reported as
        // such.
        if (Find<SqliteException>(ex) is { } sqlite)
            return Sqlite(sqlite, progress);
        if (Find<NpgsqlException>(ex) is { } postgres)
            return new($"The comment database of {ContentDatabaseSource(progress)} cannot be used: {MessageChain(postgres)}", ExitCodes.ServicesFailed);
        // A malformed connection string raises a plain ArgumentException, so the library is
        // recognised by Source, which defaults to the name of the throwing assembly. Only the
        // outer exception is tested.
        if (ex is ArgumentException && ex.Source == "Npgsql")
            return new($"{ContentDatabaseSource(progress)} is not a usable connection string: {ex.Message}", ExitCodes.Usage);

        // The same exception type means different things at different steps: an
        // UnauthorizedAccessException gives Usage while reading settings but StorageFailed at the
        // credentials or the site services. A pair not listed falls through to the internal fault.
        switch (progress.Step)
        {
            // FileNotFoundException is also an IOException, so it has to be caught before the next
            // case; its own message is then used without the "could not be read" prefix.
            case StartupStep.Settings when ex is FileNotFoundException or InvalidDataException or FormatException or System.Text.Json.JsonException:
                return new(ex.Message, ExitCodes.Usage);
            case StartupStep.Settings when ex is IOException or UnauthorizedAccessException:
                return new($"The settings could not be read: {ex.Message}", ExitCodes.Usage);
            case StartupStep.Credentials when ex is InvalidDataException or FormatException:
                return new(ex.Message, ExitCodes.Usage);
            case StartupStep.Credentials when ex is IOException or UnauthorizedAccessException:
                return new($"The credentials file {CredentialsPath(progress)} cannot be created, read or written: {Reason(ex, CredentialsPath(progress))} "
                           + "Make its folder writable for this user, or point XDG_DATA_HOME elsewhere.", ExitCodes.StorageFailed);
            case StartupStep.SiteServices when ex is IOException or UnauthorizedAccessException:
                return new($"The data folder {DataFolder(progress)} cannot be used by the site services: {Reason(ex)} "
                           + $"Make it writable for this user, or set {DataFolderKey} to another folder.", ExitCodes.StorageFailed);
            case StartupStep.SiteServices when ex is FormatException or UriFormatException:
                return new($"{ServerUrlsKey} ({Source(progress, ServerUrlsKey)}) cannot be used: {ex.Message}", ExitCodes.Usage);
            case StartupStep.Window when ex is InvalidOperationException:
                return new(ex.Message, ExitCodes.NoDisplay);
        }
        // Without a log path the closing sentence is dropped, so the message does not point to a
        // file that was never opened.
        var log = progress.LogPath is { } path ? $" The details are in {path}." : string.Empty;
        return new($"The program stopped on an internal fault ({ex.GetType().Name}: {ex.Message}) while at {progress.Step}.{log}", ExitCodes.InternalError);
    }

    private const string DataFolderKey = ProductSettings.DataFolderKey;
    private const string ServerUrlsKey = "ServerUrls";

    /// <summary>
    /// Sorts by SQLite's primary result code: 26 ends as ServicesFailed (3) with advice to move the
    /// file aside, 14 as StorageFailed (4) with advice on permissions, and an unlisted code as
    /// ServicesFailed without advice.
    /// </summary>
    private static StartupFault Sqlite(SqliteException ex, StartupProgress progress)
    {
        var file = progress.Settings is { } settings ? EmbeddedSiteServer.CommentDatabasePath(settings) : "comments.db";
        var reason = $"SQLite error {ex.SqliteErrorCode}: {SqliteReason(ex)}";
        return ex.SqliteErrorCode switch
        {
            // SQLITE_CORRUPT, SQLITE_NOTADB
            11 or 26 => new($"The comment database {file} is damaged or not a SQLite database ({reason}). "
                            + $"Move it aside to start with an empty one, or set ContentDatabase.", ExitCodes.ServicesFailed),
            // SQLITE_BUSY, SQLITE_LOCKED
            5 or 6 => new($"The comment database {file} is locked by another program ({reason}). Close that program and start again.",
                ExitCodes.ServicesFailed),
            // SQLITE_PERM, SQLITE_READONLY, SQLITE_CANTOPEN, SQLITE_AUTH
            3 or 8 or 14 or 23 => new($"The comment database {file} cannot be opened for writing ({reason}). "
                                      + $"Make {Path.GetDirectoryName(file)} and the file writable for this user.", ExitCodes.StorageFailed),
            _ => new($"The comment database {file} cannot be used ({reason}).", ExitCodes.ServicesFailed),
        };
    }

    /// <summary>SQLite's own words ("file is not a database") without the error number the message starts with.</summary>
    private static string SqliteReason(SqliteException ex)
    {
        // Takes the text between the first and the last quote, so an apostrophe inside the reason
        // survives: "SQLite Error 26: 'file is not a database'." gives "file is not a database".
        // With fewer than two quotes the whole message is returned.
        var message = ex.Message;
        var quote = message.IndexOf('\'');
        return quote >= 0 && message.LastIndexOf('\'') > quote ? message[(quote + 1)..message.LastIndexOf('\'')] : message;
    }

    /// <summary>Where ContentDatabase came from and the server it names; never the password.</summary>
    private static string ContentDatabaseSource(StartupProgress progress)
    {
        const string key = "ContentDatabase";
        var where = Source(progress, key);
        // The environment is asked directly when the settings were not read or hold no value for
        // the key, so an early fault can still name the server.
        var value = progress.Settings?.Get(key) ?? Environment.GetEnvironmentVariable(SettingKeys.EnvironmentPrefix + key.ToUpperInvariant());
        try
        {
            // Parsing the value allows just host, port and database to be picked out. A value that
            // cannot be parsed is not echoed; the catch below names only where it came from.
            var builder = new NpgsqlConnectionStringBuilder(value);
            return $"{key} ({where}: Host={builder.Host};Port={builder.Port};Database={builder.Database})";
        }
        catch (ArgumentException)
        {
            return $"{key} ({where})";
        }
    }

    /// <summary>"COMMENTWALL_KEY" when the environment sets the key, else the settings file.</summary>
    private static string Source(StartupProgress progress, string key)
    {
        var variable = SettingKeys.EnvironmentPrefix + key.ToUpperInvariant();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            return variable;
        // Falls back from the path in the loaded settings to the one recorded before loading, then
        // to the default file name.
        return progress.Settings?.SettingsPath ?? progress.SettingsPath ?? SettingKeys.SettingsFileName;
    }

    private static string CredentialsPath(StartupProgress progress) =>
        progress.Settings?.CredentialsPath ?? Path.Combine(ProductFolders.Current.Data, SettingKeys.CredentialsFileName);

    private static string DataFolder(StartupProgress progress) =>
        progress.Settings is { } settings ? EmbeddedSiteServer.DataFolderOf(settings) : ProductFolders.Current.Data;

    /// <summary>The system's reason in plain words; the path is named by the caller.</summary>
    private static string Reason(Exception ex, string? path = null) => ex switch
    {
        _ when path is not null && Directory.Exists(path) => "it is a folder, not a file.",
        UnauthorizedAccessException => $"permission denied ({ex.Message})",
        DirectoryNotFoundException => $"a part of the path is missing or is not a folder ({ex.Message})",
        _ => ex.Message,
    };

    /// <summary>
    /// Joins the messages from the outermost exception inwards, since the outer one often says only
    /// that connecting failed. "Failed to connect." around a refused socket becomes "Failed to
    /// connect: connection refused."; the inner dots are trimmed so that one remains at the end.
    /// </summary>
    private static string MessageChain(Exception ex)
    {
        var parts = new List<string>();
        for (var e = ex; e is not null; e = e.InnerException)
        {
            // Socket messages come from the operating system and vary with it, so the common
            // errors get fixed wording; other codes keep the system's text.
            var text = e is SocketException socket ? socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.TimedOut => "timed out",
                SocketError.HostNotFound => "no such host",
                _ => e.Message,
            } : e.Message;
            if (!parts.Any(p => p.Contains(text, StringComparison.OrdinalIgnoreCase)))
                parts.Add(text.TrimEnd('.'));
        }
        return string.Join(": ", parts) + ".";
    }

    /// <summary>
    /// Tests the exception itself first and then its inner ones, returning the outermost match, or
    /// null when the chain has none.
    /// </summary>
    private static T? Find<T>(Exception ex) where T : Exception
    {
        for (var e = ex; e is not null; e = e.InnerException)
            if (e is T found)
                return found;
        return null;
    }

    /// <summary>
    /// Peels wrappers that add nothing, repeatedly, so nested ones go too. An AggregateException
    /// with several inner exceptions is kept, because no single one can stand for the cause.
    /// </summary>
    private static Exception Unwrap(Exception ex)
    {
        while (ex is AggregateException { InnerExceptions.Count: 1 } or System.Reflection.TargetInvocationException && ex.InnerException is { } inner)
            ex = inner;
        return ex;
    }

    /// <summary>
    /// Line breaks become single spaces and blank lines vanish: "a", an empty line and an indented
    /// "b" give "a b".
    /// </summary>
    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
