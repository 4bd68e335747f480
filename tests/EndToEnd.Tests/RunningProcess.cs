using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>A program started for a test and still running: its output so far, signals to it, its end.</summary>
public sealed partial class RunningProcess : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningProcess(Process process) => _process = process;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts <paramref name="program"/> in <paramref name="workingFolder"/> with the environment changed by <paramref name="environment"/> (a null value removes the variable).</summary>
    public static RunningProcess Start(string program, IEnumerable<string> arguments, string workingFolder, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        var running = new RunningProcess(new Process { StartInfo = start });
        running._process.OutputDataReceived += (_, e) => running.Append(e.Data);
        running._process.ErrorDataReceived += (_, e) => running.Append(e.Data);
        running._process.Start();
        running._process.BeginOutputReadLine();
        running._process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> was written; fails with the output when the program ends first or time runs out.</summary>
    /// <summary>Waits until the output holds <paramref name="text"/>, somewhere after the first <paramref name="after"/> when that is given.</summary>
    public void WaitForOutput(string text, TimeSpan bound, string? after = null)
    {
        var clock = Stopwatch.StartNew();
        while (!Holds(Output, text, after))
        {
            if (_process.HasExited)
                Assert.Fail($"The program ended (exit code {_process.ExitCode}) before writing '{text}'. Its output:\n{Output}");
            if (clock.Elapsed > bound)
                Assert.Fail($"No '{text}' within {bound.TotalSeconds} s. Output so far:\n{Output}");
            Thread.Sleep(50);
        }
    }

    private static bool Holds(string output, string text, string? after)
    {
        var from = after is null ? 0 : output.IndexOf(after, StringComparison.Ordinal);
        return from >= 0 && output.IndexOf(text, from + (after?.Length ?? 0), StringComparison.Ordinal) >= 0;
    }

    /// <summary>Sends <paramref name="signal"/> to the process, or to its whole process group (as a terminal's Ctrl+C does).</summary>
    public void Signal(int signal, bool toGroup = false)
    {
        if (Kill(toGroup ? -_process.Id : _process.Id, signal) != 0)
            Assert.Fail($"kill({signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end; the exit code, or a failure with the output when it does not come within <paramref name="bound"/>.</summary>
    public int WaitForExit(TimeSpan bound)
    {
        if (!_process.WaitForExit(bound))
            Assert.Fail($"The program did not end within {bound.TotalSeconds} s. Its output:\n{Output}");
        _process.WaitForExit(); // drains the redirected streams
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
