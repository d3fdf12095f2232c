using System.Diagnostics;

namespace Tests;

/// <summary>A child process and the lines that it writes.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process m_Process;
    private readonly List<(string Text, bool IsError)> m_Lines = [];
    private int m_OpenStreams = 2;
    private int m_Seen;

    public RunningProgram(string program, string[] arguments, string? display = null, string locale = "C.UTF-8")
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("LANGUAGE");
        start.Environment["DISPLAY"] = display;
        start.Environment["LANG"] = start.Environment["LC_ALL"] = locale;
        m_Process = Process.Start(start)!;
        m_Process.OutputDataReceived += (_, line) => Add(line.Data, false);
        m_Process.ErrorDataReceived += (_, line) => Add(line.Data, true);
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    /// <summary>How long a wait may take before the test fails.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(60);

    public int Id => m_Process.Id;

    /// <summary>Both streams.</summary>
    public string Output => Join(_ => true);

    public string Errors => Join(isError => isError);

    /// <summary>The real player, headless, on a test's install.</summary>
    public static RunningProgram Player(TestContent install, params string[] options) =>
        new(Repository.Executable("Player"), ["--headless", "--data", install.Data, "--home", install.Home, .. options]);

    /// <summary>Runs a program to its end and returns its output, failing the test unless it ends with that status.</summary>
    public static string Run(string program, string[] arguments, int status = 0, string? display = null)
    {
        using var running = new RunningProgram(program, arguments, display);
        return running.ExpectExit(status).Output;
    }

    /// <summary>Waits for each text in turn, in lines after the one that was last waited for.</summary>
    public void WaitFor(params string[] texts) => Array.ForEach(texts, text => WaitForAny(text));

    /// <summary>Waits for the next line that holds one of the texts, and returns it.</summary>
    public string WaitForAny(params string[] texts)
    {
        lock (m_Lines)
        {
            int found;
            var waited = Stopwatch.StartNew();
            while ((found = m_Lines.FindIndex(m_Seen, line => texts.Any(line.Text.Contains))) < 0)
            {
                if (m_OpenStreams == 0 || waited.Elapsed > Patience || !Monitor.Wait(m_Lines, Patience))
                {
                    Assert.Fail($"No line with '{string.Join("' or '", texts)}' in:\n{Output}");
                }
            }

            m_Seen = found + 1;
            return m_Lines[found].Text;
        }
    }

    public RunningProgram Signal(string name)
    {
        Run("sh", ["-c", $"kill -{name} {Id}"]);
        return this;
    }

    public RunningProgram ExpectExit(int status)
    {
        Assert.True(m_Process.WaitForExit(Patience), $"The program did not end:\n{Output}");
        m_Process.WaitForExit();
        Assert.True(m_Process.ExitCode == status, $"Expected status {status}, not {m_Process.ExitCode}:\n{Output}");
        return this;
    }

    /// <summary>Kills the process without warning.</summary>
    public void Dispose()
    {
        m_Process.Kill();
        m_Process.WaitForExit();
        m_Process.Dispose();
    }

    private string Join(Func<bool, bool> wanted)
    {
        lock (m_Lines)
        {
            return string.Join('\n', m_Lines.Where(line => wanted(line.IsError)).Select(line => line.Text));
        }
    }

    private void Add(string? line, bool isError)
    {
        lock (m_Lines)
        {
            if (line == null)
            {
                m_OpenStreams--;
            }
            else
            {
                m_Lines.Add((line, isError));
            }

            Monitor.PulseAll(m_Lines);
        }
    }
}
