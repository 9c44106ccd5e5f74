using System.Security.Cryptography;
using ContentServer;
using Engine.Runtime;

namespace Host.Tests.Net;

/// <summary>
/// Download jobs against a server that misbehaves at random (seeded): every job completes exactly
/// once, every target file is either its old content or the new verified content, and a job that
/// succeeds has every one of its files in place when it says so.
/// </summary>
public class DownLoadFaultRunTests : NetTestBase
{
    private const int Files = 50;

    [Theory]
    [InlineData(1000, 1)]
    [InlineData(200, 5)] // files follow each other within a job, the next one fetched while the one before is checked
    public void Every_job_completes_once_and_no_file_is_ever_partial(int jobs, int filesPerJob)
    {
        string data = Directory.CreateTempSubdirectory("gh-faultrun-").FullName;
        Paths.PersistentDataPath = data;
        try
        {
            var fresh = new byte[Files][];
            var old = new byte[Files][];
            var rnd = new Random(11);
            for (int i = 0; i < Files; i++)
            {
                fresh[i] = new byte[rnd.Next(1000, 20_000)];
                rnd.NextBytes(fresh[i]);
                File.WriteAllBytes(Path.Combine(Root, $"f{i}.dat"), fresh[i]);
                old[i] = [(byte)i, 1, 2, 3];
                if (i % 2 == 0) File.WriteAllBytes(Path.Combine(data, $"f{i}.dat"), old[i]);
            }
            Server.Faults = new FaultPlan(2024)
            {
                [FaultKind.Truncate] = 0.15, [FaultKind.NoLength] = 0.05, [FaultKind.Status] = 0.05, [FaultKind.Drop] = 0.05,
                [FaultKind.Slow] = 0.02, Status = 503, SlowChunk = 4000, SlowPauseMilliseconds = 1, TruncateGraceMilliseconds = 5,
            };

            var mgr = Center.DownLoadMgr;
            var completions = new int[jobs + 1];
            var outcome = new Dictionary<int, int>();
            var ids = new List<int>();
            var notInPlace = new List<int>();
            for (int j = 0; j < jobs; j++)
            {
                int id = mgr.InitDownLoad();
                ids.Add(id);
                var mine = Enumerable.Range(j * filesPerJob, filesPerJob).Select(k => k % Files).Distinct().ToArray();
                mgr.SetCompleteCallback(id, (status, _) =>
                {
                    completions[id]++;
                    outcome[status] = outcome.GetValueOrDefault(status) + 1;
                    // Noted, not asserted: the job catches what its callback raises.
                    if (status == 200 && mine.Any(f => !File.ReadAllBytes(Path.Combine(data, $"f{f}.dat")).AsSpan().SequenceEqual(fresh[f])))
                        notInPlace.Add(id);
                });
                foreach (int f in mine)
                {
                    mgr.JoinDownLoad(id, Path.Combine(data, $"f{f}.dat"), Convert.ToHexStringLower(MD5.HashData(fresh[f])), fresh[f].Length,
                        [Server.BaseUrl + $"/f{f}.dat", Server.BaseUrl + $"/f{f}.dat?mirror"]);
                    if (j % 7 == 3) File.WriteAllBytes(Path.Combine(data, $"f{f}.dat"), old[f]); // content goes stale again
                }
                mgr.StartDownLoad(id);
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            int frame = 0;
            while (mgr.listdownload.Count > 0 && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                if (mgr.listdownload.Count > 0 && mgr.dictClient.TryGetValue(mgr.listdownload[0], out var job) && job.CurrentTransfer is { Complete: true })
                    Clock.Advance(DownLoadThread.RetryWaitMilliseconds);
                Game.Step(1f / 60f);
                if (++frame % 4 != 0) continue;
                for (int f = 0; f < Files; f++)
                {
                    string path = Path.Combine(data, $"f{f}.dat");
                    if (!File.Exists(path)) continue;
                    byte[] now;
                    try { now = File.ReadAllBytes(path); }
                    catch (IOException) { continue; }
                    Assert.True(now.AsSpan().SequenceEqual(fresh[f]) || now.AsSpan().SequenceEqual(old[f]), $"f{f}.dat is neither old nor new");
                }
            }
            Assert.Empty(mgr.listdownload);
            foreach (int id in ids) Assert.Equal(1, completions[id]);
            Assert.Empty(notInPlace);
            Assert.True(outcome.GetValueOrDefault(200) > jobs / 2, string.Join(", ", outcome.Select(kv => kv.Key + ": " + kv.Value)));
            Assert.True(outcome.Count > 1, "the faults never made a job fail");
            // A failed job's abandoned transfers remove their temporary files on their own threads, after
            // the job has reported: waited for, with a bound that only a file left for good reaches.
            Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(data, "*.download*").Length == 0, TimeSpan.FromSeconds(30)),
                "left behind: " + string.Join(", ", Directory.GetFiles(data, "*.download*")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
