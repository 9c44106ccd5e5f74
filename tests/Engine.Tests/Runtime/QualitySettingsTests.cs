/*
 * Checks how QualitySettings corrects the values it is given, and that anti-aliasing survives a
 * restart. Each test starts from Game.Reset with Settings pointed at an empty folder of its own,
 * so no stored value from elsewhere can reach it. A restart is played by saving, resetting and
 * setting the same folder again.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class QualitySettingsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quality_" + Guid.NewGuid().ToString("N"));

    public QualitySettingsTests()
    {
        Game.Reset();
        Directory.CreateDirectory(_root);
        Settings.DataFolder = _root;
    }

    public void Dispose()
    {
        Game.Reset();
        // A folder that cannot be removed is left behind rather than failing a test that passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(8, 8)]
    [InlineData(64, 8)]
    [InlineData(-8, 0)]
    [InlineData(int.MinValue, 0)]
    public void Anti_aliasing_takes_the_nearest_sample_count_below(int asked, int taken)
    {
        // Rounds down to 0, 2, 4 or 8: 7 gives 4, 64 gives 8, and negatives give 0. int.MinValue
        // is among the cases because it has no positive counterpart.
        QualitySettings.AntiAliasing = asked;
        Assert.Equal(taken, QualitySettings.AntiAliasing);
    }

    [Fact]
    public void Anti_aliasing_is_kept_for_the_next_start()
    {
        QualitySettings.AntiAliasing = 8;
        Settings.Save();
        Game.Reset();                                    // the next start reads the file again
        Settings.DataFolder = _root;
        Assert.Equal(8, QualitySettings.AntiAliasing);
        Assert.Equal(0, QualitySettings.ActiveAntiAliasing);   // no window opened with it yet
    }

    [Fact]
    public void Vertical_sync_is_clamped_and_said_once_per_change_and_an_unknown_skin_weight_is_ignored()
    {
        int changes = 0;
        QualitySettings.VSyncChanged += () => changes++;
        QualitySettings.VSyncCount = 2;
        QualitySettings.VSyncCount = 2;
        QualitySettings.VSyncCount = -1;
        Assert.Equal(0, QualitySettings.VSyncCount);
        QualitySettings.VSyncCount = 99;
        Assert.Equal(QualitySettings.MaxVSyncCount, QualitySettings.VSyncCount);
        // Counts changes of the stored value, not assignments: 2 is one, the repeated 2 none, -1
        // clamped to 0 the second, and 99 clamped to the maximum the third.
        Assert.Equal(3, changes);

        QualitySettings.SkinWeights = SkinWeights.Unlimited;
        QualitySettings.SkinWeights = (SkinWeights)3;
        Assert.Equal(SkinWeights.Unlimited, QualitySettings.SkinWeights);
        Assert.Equal(int.MaxValue, QualitySettings.MaxBonesPerVertex);
        QualitySettings.GraphicsTier = 7;
        Assert.Equal(2, QualitySettings.GraphicsTier);
    }
}
