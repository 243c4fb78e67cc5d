using System.Diagnostics;
using System.Text;

namespace Scalo.Engine.Video;

/// <summary>
/// One FFmpeg program running as a child: its output is read by the caller, its error lines are kept (the last
/// few, for the warning when a file does not decode). Disposing stops it when it still runs, so a cut or closed
/// video leaves no decoder behind.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int KeptErrorLines = 4;
    private readonly Process process;
    private readonly Queue<string> errors = new();

    public FfmpegProcess(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data))
                return;
            lock (errors)
            {
                errors.Enqueue(e.Data.Trim());
                if (errors.Count > KeptErrorLines)
                    errors.Dequeue();
            }
        };
        process.Start();
        process.StandardInput.Close(); // it reads nothing from us: never let it wait for a key
        process.BeginErrorReadLine();
    }

    /// <summary>What the program writes: frames or samples.</summary>
    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>Its last error lines, joined; empty when it said nothing.</summary>
    public string Errors
    {
        get
        {
            lock (errors)
                return string.Join(" / ", errors);
        }
    }

    /// <summary>Waits for the end (output drained first by the caller) and answers the exit code, or null while it still runs.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
            return null;
        process.WaitForExit(); // the error lines are all in
        return process.ExitCode;
    }

    /// <summary>Runs a program to its end and answers its exit code and its whole output as text.</summary>
    public static (int ExitCode, string Output, string Errors) RunToEnd(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        using var p = new FfmpegProcess(program, args);
        var text = new StringBuilder();
        var read = Task.Run(() =>
        {
            using var reader = new StreamReader(p.Output, Encoding.UTF8);
            text.Append(reader.ReadToEnd());
        });
        if (!read.Wait(timeout))
            return (-1, "", $"{Path.GetFileName(program)} did not answer within {timeout.TotalSeconds:0} s");
        return (p.WaitForExit(timeout) ?? -1, text.ToString(), p.Errors);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        process.Dispose();
    }
}
