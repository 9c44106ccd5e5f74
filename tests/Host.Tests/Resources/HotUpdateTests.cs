/*
 * Checks which version record a launch uses, the packaged or the downloaded one, and how the JSON
 * cast and suffix helpers treat unusual input. The update tests write records into PackedDir and
 * DownloadDir, run LoadVersionData and then LaunchOne, and read the outcome from the static
 * members of mwversion. The order matters, because the load decides whether bClearUpRes is set and
 * the launch acts on that flag and resets it. A marker file in the download folder shows whether
 * the folder was emptied. The cast and suffix classes call static helpers directly and need no
 * such setup.
 */
using System.Text.Json.Nodes;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Resources;

public class HotUpdateTests : ResourcesTestBase
{
    private readonly HotUpdateManager _hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
    /// <summary>
    /// Means nothing to the version data, so its presence after a launch tells only whether the
    /// download folder was cleared.
    /// </summary>
    private string Marker => Path.Combine(DownloadDir, "downloaded.dat");

    /// <summary>
    /// Runs both stages to their end in the order they depend on; tests that look at the state
    /// between them call the stages themselves.
    /// </summary>
    private void Launch()
    {
        RunTask(_hot.LoadVersionData());
        RunTask(_hot.LaunchOne());
    }

    /// <summary>
    /// The higher version wins and a tie goes to the download: with 5 and 5 the lists come from the
    /// downloaded record and nothing is cleared. A packaged 6 over a downloaded 5 clears the
    /// folder, but a packaged 6 with no downloaded record leaves it alone.
    /// </summary>
    [Theory]
    // packaged, downloaded (0 = none), resversion, lists from, downloads cleared
    [InlineData(5, 5, 5, "dl", false)]
    [InlineData(5, 7, 7, "dl", false)]
    [InlineData(6, 5, 6, "pack", true)]
    [InlineData(6, 0, 6, "pack", false)]
    public void Version_outcomes(int pack, int downloaded, int resversion, string lists, bool cleared)
    {
        // The two records name different bundles, so the list that ends up in mwversion reveals
        // which record it was read from.
        WriteVersion(PackedDir, pack, lua: """[["allzclua_pack.dat"]]""");
        // Zero writes no record at all, so that row covers an absent download and not a download
        // of version zero.
        if (downloaded > 0) WriteVersion(DownloadDir, downloaded, lua: """[["allzclua_dl.dat"]]""");
        File.WriteAllText(Marker, "x");

        RunTask(_hot.LoadVersionData());
        Assert.Equal(pack, mwversion.packageversion);
        Assert.Equal(resversion, mwversion.resversion);
        Assert.Equal($"cn-{pack}", mwversion.languagestr); // from the package, whatever is in use
        Assert.True(mwversion.hotupdate);
        Assert.Equal($"allzclua_{lists}.dat", (string)mwversion.lualistjson[0]![0]!);
        Assert.Equal(cleared, _hot.bClearUpRes);

        RunTask(_hot.LaunchOne());
        // The launch uses the flag up, whether or not it had anything to clear.
        Assert.False(_hot.bClearUpRes);
        Assert.Equal(!cleared, File.Exists(Marker));
        Assert.True(Directory.Exists(DownloadDir));
        Assert.True(LogSink.Contains("AssetBundle模式第1次运行游戏"));
    }

    /// <summary>
    /// A flag set before the load overrides the comparison: 9 would beat 5 by number, yet
    /// resversion becomes 5 and the marker is deleted.
    /// </summary>
    [Fact]
    public void A_requested_clean_start_ignores_even_newer_downloads()
    {
        WriteVersion(PackedDir, 5);
        WriteVersion(DownloadDir, 9);
        File.WriteAllText(Marker, "x");
        // The static hotupdatemgr works on the manager under the service root, so this test drives
        // that one and leaves _hot idle.
        var root = GameCenter.mIns;
        hotupdatemgr.bClearUpRes = true;
        Assert.True(root.HotUpdateMgr.bClearUpRes);

        RunTask(root.HotUpdateMgr.LoadVersionData());
        Assert.Equal(5, mwversion.resversion);
        RunTask(root.HotUpdateMgr.LaunchOne());
        Assert.False(File.Exists(Marker));
        Assert.False(hotupdatemgr.bClearUpRes);
    }

    /// <summary>
    /// Each record is unusable for a different reason: syntax, a missing key, a wrong value type, a
    /// wrong root or no content. Two rows carry version 9, which would beat the packaged 5 if the
    /// number alone decided.
    /// </summary>
    public static TheoryData<string, string> DamagedDownloads => new()
    {
        { "not JSON", "{ ver: " },
        { "lacks lualist", """{ "split": false, "canupdate": true, "lanstr": "cn", "ver": 9, "reslist": [] }""" },
        { "ver not a number", """{ "split": false, "canupdate": true, "lanstr": "cn", "ver": "nine", "lualist": [], "reslist": [] }""" },
        { "split as text", """{ "split": "yes", "canupdate": true, "lanstr": "cn", "ver": 9, "lualist": [], "reslist": [] }""" },
        { "an array", "[1, 2]" },
        { "nothing after the prefix", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedDownloads))]
    public void A_damaged_downloaded_copy_counts_as_outdated(string _, string json)
    {
        WriteVersion(PackedDir, 5, lua: """[["allzclua_pack.dat"]]""");
        // The text goes through the same encoding as a good record, so the load has to reject what
        // the record says and not how it is stored.
        File.WriteAllBytes(Path.Combine(DownloadDir, mwconfig.recordfile), filetool.onstringencry(json));
        File.WriteAllText(Marker, "x");
        Launch();
        Assert.Equal(5, mwversion.resversion);
        Assert.Equal("allzclua_pack.dat", (string)mwversion.lualistjson[0]![0]!);
        Assert.False(File.Exists(Marker));
        Assert.True(LogSink.Contains("下载的版本数据无法使用", LogLevel.Warning));
    }

    /// <summary>
    /// Null writes no packaged file, the second row is not valid JSON, and the third parses but has
    /// only a version and none of the other keys.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("""{ "ver": 3 }""")]
    public void A_missing_or_damaged_packaged_copy_is_an_error_with_empty_lists(string? json)
    {
        if (json != null) File.WriteAllBytes(Path.Combine(PackedDir, mwconfig.recordfile), filetool.onstringencry(json));
        // What an earlier load left behind: none of it may survive.
        mwversion.lualistjson = JsonNode.Parse("""[["stale.dat"]]""")!;
        mwversion.audiolistjson = JsonNode.Parse("""["stale.ogg"]""")!;
        (mwversion.splitpackage, mwversion.hotupdate, mwversion.languagestr) = (true, true, "en");
        // This download is sound and newer, yet it does not stand in for the broken package:
        // resversion ends at 0, not 9.
        WriteVersion(DownloadDir, 9);
        File.WriteAllText(Marker, "x");
        Launch(); // ends: the launch never waits on bad data
        Assert.True(LogSink.Contains("包内版本数据无法使用", LogLevel.Error));
        Assert.Empty(mwversion.lualistjson.AsArray());
        Assert.Empty(mwversion.audiolistjson.AsArray());
        Assert.Equal((false, false, "", 0, 0), (mwversion.splitpackage, mwversion.hotupdate, mwversion.languagestr, mwversion.packageversion, mwversion.resversion));
        Assert.True(File.Exists(Marker)); // the player's downloads are not thrown away for a broken package
    }

    /// <summary>
    /// One value goes into both keys, so each row tests both flags. Only the integer 1 counts as
    /// true, not just any non-zero number, which is why 2 gives false.
    /// </summary>
    [Theory]
    [InlineData("2", false)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void Split_and_canupdate_accept_booleans_and_the_integer_one(string value, bool expected)
    {
        // The version is given as the text "4" and still loads as 4, so a numeric text is accepted
        // where "nine" makes a record unusable.
        File.WriteAllBytes(Path.Combine(PackedDir, mwconfig.recordfile), filetool.onstringencry(
            $$"""{ "split": {{value}}, "canupdate": {{value}}, "lanstr": "cn", "ver": "4", "lualist": [], "reslist": [], "audiolist": [["a.dat"]] }"""));
        RunTask(_hot.LoadVersionData());
        Assert.Equal(expected, mwversion.splitpackage);
        Assert.Equal(expected, mwversion.hotupdate);
        Assert.Equal(4, mwversion.resversion);
        Assert.Equal("a.dat", (string)mwversion.audiolistjson[0]![0]!);
    }

    /// <summary>
    /// A sound record without an audio list leaves the earlier value in place, unlike a failed
    /// packaged load, which empties it.
    /// </summary>
    [Fact]
    public void Audio_list_keeps_its_value_when_absent()
    {
        mwversion.audiolistjson = JsonNode.Parse("""[["keep.dat"]]""")!;
        WriteVersion(PackedDir, 2);
        RunTask(_hot.LoadVersionData());
        Assert.Equal("keep.dat", (string)mwversion.audiolistjson[0]![0]!);
    }
}

public class MiniJsonCastTests
{
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("12", "12")]
    [InlineData("1.5", "1.5")]
    [InlineData("true", "true")]
    public void ToString_gives_the_value_text(string json, string text) => Assert.Equal(text, MiniJsonCast.ToString(JsonNode.Parse(json)));

    /// <summary>
    /// The values fit into 16 bits, so one row can check all three widths without overflow.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"-7\"", -7)]
    public void Integers_from_numbers_and_texts(string json, long value)
    {
        var n = JsonNode.Parse(json);
        Assert.Equal(value, MiniJsonCast.ToInt64(n));
        Assert.Equal((int)value, MiniJsonCast.ToInt32(n));
        Assert.Equal((short)value, MiniJsonCast.ToInt16(n));
    }

    [Fact]
    public void Absent_values_give_zero()
    {
        // JsonNode.Parse returns a null reference for a JSON null, so these results hold for an
        // explicit null as well as for a missing key.
        Assert.Equal("", MiniJsonCast.ToString(null));
        Assert.Equal(0, MiniJsonCast.ToInt32(null));
        Assert.Equal(0.0, MiniJsonCast.ToDouble(null));
        Assert.False(MiniJsonCast.ToBoolean(null));
        Assert.Equal(DateTime.MinValue, MiniJsonCast.ToDate(null));
        // 2.5 is exact in binary, so it can be compared without a tolerance.
        Assert.Equal(2.5f, MiniJsonCast.ToSingle(JsonNode.Parse("2.5")));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void Booleans(string json, bool value) => Assert.Equal(value, MiniJsonCast.ToBoolean(JsonNode.Parse(json)));

    /// <summary>
    /// Integers may arrive as text, but booleans may not: the bare true is accepted while the
    /// quoted one throws.
    /// </summary>
    [Fact]
    public void A_boolean_as_json_text_is_refused() =>
        Assert.Throws<FormatException>(() => MiniJsonCast.ToBoolean(JsonNode.Parse("\"true\"")));

    /// <summary>
    /// A date without a time gives midnight, and whatever follows the seconds is ignored.
    /// </summary>
    [Theory]
    [InlineData("\"2020-01-02\"", 2020, 1, 2, 0, 0, 0)]
    [InlineData("\"2020-01-02 03:04:05 extra\"", 2020, 1, 2, 3, 4, 5)]
    [InlineData("\"\"", 1990, 10, 10, 0, 0, 0)]
    public void Dates(string json, int y, int mo, int d, int h, int mi, int s) =>
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), MiniJsonCast.ToDate(JsonNode.Parse(json)));

    /// <summary>
    /// The fallback reads the clock, so the result is checked against a window that reaches one
    /// second beyond the readings taken before and after the call.
    /// </summary>
    [Fact]
    public void An_unreadable_date_gives_now()
    {
        var before = DateTime.Now;
        var got = MiniJsonCast.ToDate(JsonNode.Parse("\"yesterday\""));
        Assert.InRange(got, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }
}

public class SuffixTests
{
    /// <summary>
    /// Adding is repeatable: a name that already ends in the suffix comes back unchanged, so
    /// callers need not check first.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("ui/main", "ui/main.dat")]
    [InlineData("ui/main.dat", "ui/main.dat")]
    public void Add_suffix(string name, string expected) => Assert.Equal(expected, mwsuffix.addassetbundle(name));

    /// <summary>
    /// The suffix is matched by exact case, so map.DAT keeps its ending, and null is handed back as
    /// null.
    /// </summary>
    [Theory]
    [InlineData("map.dat", "map")]
    [InlineData("map.DAT", "map.DAT")]
    [InlineData(null, null)]
    public void Remove_suffix(string? name, string? expected) => Assert.Equal(expected, mwsuffix.delassetbundle(name));

    /// <summary>
    /// Being a bundle file takes both the right folder and the right kind: a picture under allres
    /// qualifies, while one under Assets/other, LightingData.asset and a file without an extension
    /// do not.
    /// </summary>
    [Theory]
    [InlineData("Assets/allres/ui/icon.PNG", true, false, true)]
    [InlineData("Assets/allres/scene/LightingData.asset", false, false, false)]
    [InlineData("Assets/other/icon.png", true, false, false)]
    [InlineData("Assets/allzclua/zstart/startup.bytes", false, true, false)]
    [InlineData("Assets/allres/noext", false, false, false)]
    public void File_kinds(string path, bool picture, bool text, bool inBundle)
    {
        Assert.Equal(picture, mwcssuffix.ispicture(path));
        Assert.Equal(text, mwcssuffix.istext(path));
        Assert.Equal(inBundle, mwcssuffix.isassetbundle(path));
    }

    /// <summary>
    /// ispicture ignores case, whereas checkfiletype compares the extension exactly, so the same
    /// .PNG path passes one and fails the other.
    /// </summary>
    [Fact]
    public void Extension_checks_differ_in_case_handling()
    {
        Assert.True(mwcssuffix.ispicture("a/icon.PNG"));
        Assert.False(mwcssuffix.checkfiletype("a/icon.PNG", [".png"]));
        Assert.False(mwcssuffix.isabasset("x/LightingData.asset"));
        Assert.True(mwcssuffix.isother("x/Other.asset"));
        Assert.False(mwcssuffix.ispicture(null));
    }

    /// <summary>
    /// The language is read from the end of the name with or without .dat, and only known languages
    /// count: fr and cn do, de does not.
    /// </summary>
    [Theory]
    [InlineData("ui_fr.dat", true)]
    [InlineData("ui_cn", true)]
    [InlineData("ui_de", false)]
    public void Language_bundles(string name, bool expected) => Assert.Equal(expected, mwcssuffix.islanassetbundle(name));
}
