using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// How long start-up took to reach each of its phases, from the start of the process, with the frame each was
/// reached in. Written once, as one debug line of the log, when start-up ends; a mark after that is ignored.
/// </summary>
public static class BootPhases
{
    public const string LinePrefix = "Boot phases: ";

    static readonly List<(string Phase, DateTime At, int Frame)> s_marks = [];
    static bool s_ended;

    /// <summary>Start-up has reached <paramref name="phase"/>.</summary>
    public static void Mark(string phase)
    {
        lock (s_marks)
            if (!s_ended) s_marks.Add((phase, DateTime.UtcNow, Time.frameCount));
    }

    /// <summary>Marks the last phase and writes the line.</summary>
    public static void End(string phase)
    {
        string line;
        lock (s_marks)
        {
            if (s_ended) return;
            s_marks.Add((phase, DateTime.UtcNow, Time.frameCount));
            s_ended = true;
            line = Describe(ProcessStart(), s_marks);
        }
        Debug.Write(LogLevel.Debug, line, null);
    }

    /// <summary>"Boot phases: settings 61 ms (frame 0), ..." in the order reached.</summary>
    internal static string Describe(DateTime processStart, IReadOnlyList<(string Phase, DateTime At, int Frame)> marks)
    {
        var sb = new StringBuilder(LinePrefix);
        for (int i = 0; i < marks.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var (phase, at, frame) = marks[i];
            sb.Append(CultureInfo.InvariantCulture, $"{phase} {(at - processStart).TotalMilliseconds:F0} ms (frame {frame})");
        }
        return sb.ToString();
    }

    static DateTime ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return s_marks[0].At;
        }
    }
}
