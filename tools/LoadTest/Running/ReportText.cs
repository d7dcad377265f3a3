using System.Globalization;
using System.Text;

namespace LoadTest.Running;

/// <summary>The lines the load and soak reports end with.</summary>
internal static class ReportText
{
    public static void AppendErrors(StringBuilder text, IReadOnlyList<string> firstErrors)
    {
        foreach (var error in firstErrors)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  error: {error}");
        }
    }

    /// <summary>The verdict: a pass needs sound calls and no growth.</summary>
    public static void AppendResult(StringBuilder text, bool callsSound, bool noGrowth) =>
        text.Append(CultureInfo.InvariantCulture, $"  result: {(callsSound && noGrowth ? "PASS" : "FAIL")} (calls {(callsSound ? "sound" : "NOT sound")}, growth {(noGrowth ? "none" : "FOUND")})");
}
