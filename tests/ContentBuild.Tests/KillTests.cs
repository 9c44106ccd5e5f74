using System.Diagnostics;

namespace ContentBuild.Tests;

/// <summary>
/// A build process killed at random moments leaves the packaged folder as the previous build or the new
/// one, never a mix of the two; the build run again afterwards finishes the new one.
/// </summary>
public sealed class KillTests
{
    private const int Bundles = 8;

    private static void WriteBig(ContentFixture fx, int generation)
    {
        var random = new Random(generation);
        for (int i = 0; i < Bundles; i++)
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            fx.WriteBytes($"bundles/big{i}/data.bytes", bytes);
        }
        fx.Write("version.json", $$"""{ "ver": {{generation}}, "split": false, "canupdate": true, "lanstr": "cn" }""");
    }

    private static Process StartBuild(ContentFixture fx)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--source", fx.Source, "--out", fx.Out }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void CopyTree(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, true);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void A_killed_build_leaves_the_previous_or_the_new_output()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new ContentFixture();
        WriteBig(fx, 1);
        fx.Build();
        var previous = BuildTests.Snapshot(fx.Packed);
        string savedOut = Path.Combine(fx.Root, "saved");
        CopyTree(fx.Out, savedOut);

        // The new content changes every big bundle; its build, run to the end once, is the other allowed result.
        WriteBig(fx, 2);
        var clock = Stopwatch.StartNew();
        using (var full = StartBuild(fx))
        {
            full.WaitForExit();
            Assert.Equal(0, full.ExitCode);
        }
        long fullMs = clock.ElapsedMilliseconds;
        var next = BuildTests.Snapshot(fx.Packed);
        Assert.NotEqual(previous, next);

        var random = new Random(8);
        int ended = 0, killed = 0;
        for (int run = 0; run < 30; run++)
        {
            CopyTree(savedOut, fx.Out);
            using var build = StartBuild(fx);
            Thread.Sleep(random.Next(0, (int)(fullMs * 1.2) + 1));
            try { build.Kill(); killed++; } catch (InvalidOperationException) { }
            build.WaitForExit();
            var seen = BuildTests.Snapshot(fx.Packed);
            bool isPrevious = seen.SequenceEqual(previous), isNext = seen.SequenceEqual(next);
            Assert.True(isPrevious || isNext, $"run {run}: a mix of two builds:\n{string.Join("\n", seen.Select(kv => kv.Key + " " + kv.Value))}");
            if (isNext) ended++;
        }
        Assert.True(killed > 0);

        // Run again after a kill, the build finishes the new output.
        CopyTree(savedOut, fx.Out);
        using (var build = StartBuild(fx))
        {
            Thread.Sleep((int)(fullMs / 2));
            try { build.Kill(); } catch (InvalidOperationException) { }
            build.WaitForExit();
        }
        fx.Build();
        Assert.Equal(next, BuildTests.Snapshot(fx.Packed));
    }
}
