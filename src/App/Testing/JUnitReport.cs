/*
 * Turns script test results into an XML tree, one suite per module, and saves it to a file. The
 * tree is built in memory, written to a temporary file beside the target and then moved into
 * place, so a failure while building or saving leaves an earlier report untouched.
 */
using System.Globalization;
using System.Xml.Linq;

namespace App.Testing;

/// <summary>Writes the results of a script test run as a JUnit XML report (one suite per test module).</summary>
public static class JUnitReport
{
    public static void Write(string path, IReadOnlyList<ScriptTestResult> results)
    {
        var suites = new XElement("testsuites",
            new XAttribute("name", "script tests"),
            new XAttribute("tests", results.Count),
            new XAttribute("failures", results.Count(r => !r.Passed)));
        // Suites follow the order in which modules first appear; with no results the root has zero
        // counts and no suites.
        foreach (var module in results.GroupBy(r => r.Module))
        {
            var suite = new XElement("testsuite",
                new XAttribute("name", module.Key),
                new XAttribute("tests", module.Count()),
                new XAttribute("failures", module.Count(r => !r.Passed)),
                new XAttribute("time", Seconds(module.Sum(r => r.Seconds))));
            foreach (var r in module)
            {
                var testcase = new XElement("testcase",
                    new XAttribute("classname", module.Key),
                    new XAttribute("name", Clean(r.Name)),
                    new XAttribute("time", Seconds(r.Seconds)));
                if (!r.Passed)
                {
                    string message = r.Message ?? "failed";
                    // The attribute gets just the first line, the element's body the whole
                    // message: "bad value\ntrace" gives the attribute "bad value".
                    int nl = message.IndexOf('\n');
                    testcase.Add(new XElement("failure",
                        new XAttribute("message", Clean(nl < 0 ? message : message[..nl])),
                        Clean(message)));
                }
                suite.Add(testcase);
            }
            suites.Add(suite);
        }
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        // Written without a byte order mark; the using ends here so that the file is closed before
        // the move.
        using (var writer = System.Xml.XmlWriter.Create(temp, new System.Xml.XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) }))
            new XDocument(suites).Save(writer);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale: 1.5 becomes
    /// "1.500".
    /// </summary>
    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>XML 1.0 cannot carry most control characters; a Lua message may.</summary>
    private static string Clean(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        // Each control character below 0x20 except tab and line breaks becomes one '?', since the
        // XML writer would throw on it.
        foreach (char c in text) sb.Append(c < 0x20 && c is not ('\n' or '\r' or '\t') ? '?' : c);
        return sb.ToString();
    }
}
