using BenchmarkDotNet.Running;

namespace FramePreparation.Bench;

/// <summary>
/// Preparing one localization frame (rotate a 1920 × 1080 luminance frame for portrait, scale it bilinearly to
/// 450 × 800, gzip it) with the module's code and with OpenCV in the same run:
/// <c>dotnet run -c Release --project bench/FramePreparation.Bench -- --filter '*'</c>.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
