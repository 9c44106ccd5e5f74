/*
 * Checks the warnings a script gets when it asks for a template, text or bundle that cannot be
 * delivered. The constructor writes two bundles and a manifest naming both, but loads only
 * "ui_tpl", so that unknown bundle, bundle not loaded, unknown asset and asset of the wrong kind
 * can each be provoked. Tests run Lua code and compare the captured log lines with the expected
 * text. The remaining tests cover the quiet cases: a broken template, plain queries, and warnings
 * switched off.
 */
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Host.Tests.Resources;

/// <summary>A template or text a script asks for that is not there says why, once per name, with the name meant for a slip.</summary>
public sealed class MissingAssetTests : ResourcesTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;

    /// <summary>
    /// The order matters: content is written first, then the resource manager launches and reads
    /// it, then "ui_tpl" is loaded, and the Lua state comes last, once the node service is running.
    /// </summary>
    public MissingAssetTests()
    {
        WriteManifest(PackedDir, "temp_ab", ("ui_tpl", [], []), ("ui_other", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("ui_tpl.dat");
        w.Add("Assets/allres/ui_tpl/card.prefab", BundleAssetType.Template, """{ "name": "card" }"""u8.ToArray());
        // Valid JSON with a misspelt component type, so the asset is found but cannot be built.
        w.Add("Assets/allres/ui_tpl/broken.prefab", BundleAssetType.Template, """{ "name": "b", "components": [ { "type": "ButonEx" } ] }"""u8.ToArray());
        w.Add("Assets/allres/ui_tpl/rules.txt", BundleAssetType.Text, "rules"u8.ToArray());
        WriteBundle(PackedDir, "ui_tpl", w.ToArray());
        // This bundle is on disk and in the manifest but is not loaded, which gives the "is not
        // loaded" reason as distinct from "is not a bundle of the game".
        var o = new BundleWriter("ui_other.dat");
        o.Add("Assets/allres/ui_other/x.txt", BundleAssetType.Text, "x"u8.ToArray());
        WriteBundle(PackedDir, "ui_other", o.ToArray());
        RunTask(GameCenter.mIns.ResMgr.LaunchOne());
        GameCenter.mIns.ResMgr.LoadSyncAssetBundle(["ui_tpl"]);
        GameNode.Launch();
        _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        // The Lua state goes before the base class unloads the bundles and deletes the folder they
        // came from.
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Copies the messages of one level at the time of the call, so each use sees the log as it
    /// then stands.
    /// </summary>
    private string[] Lines(LogLevel level) => LogSink.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>
    /// Pairs of Lua code and the whole warning it must give. A suggestion appears only for a near
    /// name: "crad" suggests "card", while "startup/nosuch" gets none.
    /// </summary>
    public static TheoryData<string, string> Misses => new()
    {
        { "znode.addrootsync_check('ui_tpl', 'crad', false)", "asset not found: \"crad\" of bundle \"ui_tpl\": bundle \"ui_tpl\" has no asset \"crad\" (did you mean \"card\"?)" },
        { "znode.addrootsync_check('ui_tlp', 'card', false)", "asset not found: \"card\" of bundle \"ui_tlp\": \"ui_tlp\" is not a bundle of the game (did you mean \"ui_tpl\"?)" },
        { "znode.addrootsync_check('ui_other', 'x', false)", "asset not found: \"x\" of bundle \"ui_other\": bundle \"ui_other\" is not loaded" },
        { "local root = znode.addrootsync_check('ui_tpl', 'card', false) znode.addsync_check(root, nil, 'ui_tpl', 'cards', false)",
            "asset not found: \"cards\" of bundle \"ui_tpl\": bundle \"ui_tpl\" has no asset \"cards\" (did you mean \"card\"?)" },
        { "resmgr.loadtxtinassetbundle('ui_tpl', 'rule')", "asset not found: \"rule\" of bundle \"ui_tpl\": bundle \"ui_tpl\" has no asset \"rule\" (did you mean \"rules\"?)" },
        { "local root = znode.addrootsync_check('ui_tpl', 'card', false) znode.addsync_check(root, nil, 'ui_other', 'card', false)",
            "asset not found: \"card\" of bundle \"ui_other\": bundle \"ui_other\" is not loaded" },
        { "resmgr.loadtxtinassetbundle('ui_other', 'x')", "asset not found: \"x\" of bundle \"ui_other\": bundle \"ui_other\" is not loaded" },
        // there, but not what the call makes
        { "znode.addrootsync_check('ui_tpl', 'rules', false)", "asset not found: \"rules\" of bundle \"ui_tpl\": it is a text, not a template" },
        { "znode.addasync_check(znode.addrootsync_check('ui_tpl', 'card', false), nil, 'ui_tpl', 'rules', nil, false)",
            "asset not found: \"rules\" of bundle \"ui_tpl\": it is a text, not a template" },
        { "resmgr.loadtxtinassetbundle('ui_tpl', 'card')", "asset not found: \"card\" of bundle \"ui_tpl\": it is a template, not a text" },
        // built-in templates
        { "znode.addrootresources_check('[uirot]', false)",
            "asset not found: built-in \"[uirot]\": there is no built-in template of that path (did you mean \"[uiroot]\"?)" },
        { "znode.addresources_check(znode.addrootsync_check('ui_tpl', 'card', false), nil, 'startup/nosuch', false)",
            "asset not found: built-in \"startup/nosuch\": there is no built-in template of that path" },
        // bundles asked to load that the game does not have
        { "resmgr.loadsyncassetbundle({ 'ui_tlp' })", "bundle not found: \"ui_tlp\" is not a bundle of the game (did you mean \"ui_tpl\"?)" },
        { "resmgr.loadasyncassetbundle(nil, { 'ui_tlp' })", "bundle not found: \"ui_tlp\" is not a bundle of the game (did you mean \"ui_tpl\"?)" },
        { "resmgr.loadintelligentassetbundle(nil, { 'ui_othr' })", "bundle not found: \"ui_othr\" is not a bundle of the game (did you mean \"ui_other\"?)" },
        { "resmgr.preloadabassets({ 'ui_tlp' })", "bundle not found: \"ui_tlp\" is not a bundle of the game (did you mean \"ui_tpl\"?)" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_missing_template_or_text_is_named_once_with_its_bundle_and_the_reason(string code, string warning)
    {
        // The same code runs twice, and the exact comparison below allows a single warning, so a
        // repeated message fails the test, as does any extra one.
        _lua.Run(code);
        _lua.Run(code);
        StepUntil(() => Lines(LogLevel.Warning).Length > 0);     // an asynchronous load ends first
        // Two more frames give a late duplicate the chance to appear before the count is taken.
        Step(2);
        Assert.Equal([warning], Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_template_that_is_there_but_broken_is_reported_by_its_own_error_only()
    {
        // The script gets id 0 for a template that fails to build. The asset exists, so a "not
        // found" warning would mislead; the build error names the cause.
        Assert.Equal(0L, _lua.Eval1("znode.addrootsync_check('ui_tpl', 'broken', false)"));
        Assert.Empty(Lines(LogLevel.Warning));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("unknown component 'ButonEx' (did you mean \"ButtonEx\"?)"));
    }

    [Theory]
    [InlineData("mwload.check_haveasset('ui_tpl', 'crad', false)")]
    [InlineData("mwload.check_haveasset('ui_other', 'x', false)")]
    [InlineData("resmgr.checkisassetbundle({ 'ui_tlp' })")]
    [InlineData("resmgr.checkloadassetbundle({ 'ui_other' })")]
    [InlineData("#resmgr.checkdependencies('ui_tlp', true) ~= 0")]
    public void Asking_whether_an_asset_or_a_bundle_is_there_says_nothing(string probe)
    {
        // The probes must answer false as well as stay silent. The dependency probe compares a
        // list length with 0, so false there means an empty list.
        Assert.Equal(false, _lua.Eval1(probe));
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void With_host_warnings_switched_off_nothing_is_said()
    {
        // The script line is the first row of Misses, which does warn, so the switch alone
        // accounts for the silence.
        mwlogger.enablecswarning = false;
        _lua.Run("znode.addrootsync_check('ui_tpl', 'crad', false)");
        Assert.Empty(Lines(LogLevel.Warning));
    }
}
