/*
 * Runs a table of Lua scripts that misuse the host and checks that the game survives each of them.
 * The constructor launches the game with in-memory Lua modules, whose start-up code registers an
 * update callback that counts frames in the global beats and runs the function it finds in pending
 * once. The test builds a root object, stores the row's script in pending, steps the game, then
 * checks the beats, the Lua state, the row's Lua condition and the log. Handwritten rows and those
 * generated by Fuzz take the same path. Dispose restores the static state after each row.
 */
using System.Text;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;
using Host.Tests.Lua.Components;
using Host.Tests.Lua.Renderers;
using Host.Tests.Lua.Widgets;
using Host.Tests.UI.Controls;
using Host.Tests.UI.Views;

namespace Host.Tests.Lua;

/// <summary>
/// One hostile script for <see cref="HostileScriptTests"/>: run as a frame callback of the real host.
/// Afterwards the process lives, the game goes on (the next frames' callbacks still run on the same
/// Lua state), <see cref="Holds"/> is true and the log shows <see cref="Logged"/>.
/// </summary>
public sealed record HostileScript(string Name, string Script)
{
    /// <summary>A Lua expression that must be true after the script ran (globals it set, the host's answers).</summary>
    public string? Holds { get; init; }

    /// <summary>A fragment the log must show: the error of a call that was stopped or refused.</summary>
    public string? Logged { get; init; }

    /// <summary>The script runs as a script test would: the test face registered, with a bench and a virtual clock.</summary>
    public bool InScriptTest { get; init; }

    /// <summary>How long one call may run (the table's default is short, so runaway rows end quickly).</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>The host reloads the scripts afterwards: the old state closes (its finalizers run) and a new one starts.</summary>
    public bool Reload { get; init; }

    /// <summary>Builds what the script aims at below its root before it runs (components scripts cannot add).</summary>
    public Action<SceneObject>? Setup { get; init; }
}

/// <summary>
/// Scripts that try to end the process, hang it or break the host, run through the real host: the service
/// root with its Lua host and state, and the node registry. Every script-facing function joins this
/// table with its bad keys, wrong types, huge integers and nil ids: add a row to <see cref="Table"/>.
/// In every script <c>root</c> is the id of a fresh root object "hostile" (with the scripts' timers) and
/// one child "seed".
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    /// <summary>
    /// Rows hands out only the names and the test finds its row by name, so names must be unique.
    /// Scripts pass results to Holds through globals, as their locals are gone by then. A script
    /// that raises outside pcall ends there, so it needs a Logged fragment rather than a Holds
    /// about later lines. A row with neither checks only that the game goes on. Static fields are
    /// initialised in the order written, and Fuzz runs inside this initialiser: Values and
    /// NetValues work because they are constants, where a static array declared below would still
    /// be null.
    /// </summary>
    public static readonly HostileScript[] Table =
    [
        // ---- object trees
        new("copy an object as a child of itself", """
            copy = znode.addprefab_check(root, nil, root, false)
            """)
        { Holds = "copy ~= 0 and ztransform.getcountoflistchild(copy, nil) == 1 and ztransform.getcountoflistchild(root, nil) == 2" },
        new("copy an object below one of its own descendants", """
            local seed = ztransform.findchild_check(root, "seed")
            copy = znode.addprefab_check(seed, nil, root, false)
            """)
        { Holds = "copy ~= 0 and ztransform.getcountoflistchild(copy, nil) == 1" },
        // Every walk over the tree on a chain 100,000 deep, far below where a walk that recursed would end
        // the process (about 16,000 levels in a Debug build): the frames after it draw and hit the bottom.
        new("a hierarchy 100,000 levels deep", """
            local seed = ztransform.findchild_check(root, "canvas/uiseed")
            local image = ztransform.findchild_check(root, "canvas/imageseed")
            local canvas = ztransform.findchild_check(root, "canvas")
            top = znode.addprefab_check(canvas, nil, seed, false)
            local p = top
            for i = 1, 100000 do p = znode.addprefab_check(p, nil, seed, false) end
            bottom = znode.addprefab_check(p, nil, image, false)
            znode.setname(bottom, nil, "bottom")
            ztransform.setlocalposition(top, nil, 1, 2, 3)
            tx, ty, tz = ztransform.getposition(top, nil, 0, 0, 0)
            x, y, z = ztransform.getposition(bottom, nil, 0, 0, 0)
            found = ztransform.findchild_check(top, string.rep("uiseed", 100000, "/") .. "/bottom")
            named = znode.findabsolute_check("bottom")
            znode.setactive(top, nil, false)
            hidden = not znode.activeinhierarchy(bottom, nil)
            znode.setactive(top, nil, true)
            zrecttransform.forcerebuildimmediate(canvas, nil)
            znode.setchildrenlayer(top, nil, 5)
            utext.clearchildren(top, nil)
            zrenderer.setshaderchildren_float(top, nil, "_DisAmount", 1)
            lists = #zrenderer.getrenderlistchild(top, nil) + #zcamera.getchildren(top, nil)
            local copy = znode.addprefab_check(root, nil, top, false)
            copied = copy ~= 0 and ztransform.findchild_check(copy, string.rep("uiseed", 100000, "/") .. "/bottom") ~= 0
            znode.delimmediate(copy, nil)
            gone = not znode.isvalid(copy)
            znode.deldelay(znode.addprefab_check(root, nil, top, false), nil, 0)
            mwlogger.logerrorobject("the bottom", bottom)
            """)
        {
            // The logger cuts a long path to its last mwlogger.MaxPathLevels names behind ".../".
            // One of them is bottom, which leaves MaxPathLevels - 1 times uiseed: a limit of 3
            // would give .../uiseed/uiseed/bottom. The expected text is built from the constant,
            // so it follows a change of the limit.
            Logged = "the bottom (.../" + string.Join('/', Enumerable.Repeat("uiseed", mwlogger.MaxPathLevels - 1)) + "/bottom)",
            Holds = """
                x == tx and y == ty and z == tz and found == bottom and named == bottom and hidden and copied and gone and lists == 0
                and znode.activeinhierarchy(bottom, nil)
                and touchcstool.touchresult(10, 10)[1].id == bottom
                and ztransform.getcountoflistchild(root, nil) == 2
                """,
            TimeLimit = TimeSpan.FromSeconds(120),
            Setup = root =>
            {
                // Scripts cannot add components, so the templates they copy are built here, under
                // a canvas. With it the root has two children, seed and canvas. Holds expects two
                // again at the end: one copy of the deep tree is deleted at once and the other
                // with a delay of 0, which has passed by the time Holds is evaluated.
                var canvas = new SceneObject("canvas", ui: true, parent: root.Transform);
                canvas.AddComponent<Engine.UI.Canvas>();
                // The link of the chain: the script puts one copy, top, under the canvas and
                // 100,000 more below it, each inside the one before. The search path from top
                // names those 100,000 and then bottom, leaving out top itself.
                new SceneObject("uiseed", ui: true, parent: canvas.Transform);
                // Copied once, to the very end of the chain, and renamed bottom. That copy is what
                // the touch at (10, 10) must report first, which shows that hit testing reaches
                // the deepest level.
                var image = new SceneObject("imageseed", ui: true, parent: canvas.Transform);
                image.RectTransform!.SizeDelta = new System.Numerics.Vector2(100_000, 100_000);   // under any point of the screen
                image.AddComponent<Engine.UI.Image>();
            },
        },

        // ---- class tables
        new("a nil key written into a class table", "ok = pcall(function() mwlogic[nil] = 1 end)") { Holds = "ok == false" },
        new("a NaN key written into a class table", "ok = pcall(function() mwlogic[0/0] = 1 end)") { Holds = "ok == false" },
        new("a class metatable called with a bad self", """
            local mt = getmetatable(mwlogic)
            ok1 = pcall(mt.__newindex, 5, "x", 1)
            ok2 = pcall(mt.__newindex, nil, nil, nil)
            ok3 = pcall(mt.__index, 5, "bclearlaunch")
            """)
        { Holds = "ok1 == false and ok2 == false and ok3 == true" },
        new("a nil key without pcall", "mwlogic[nil] = 1") { Logged = "the key is nil" },

        // ---- the service root
        new("destroying the service root at once", """
            ok = pcall(znode.delimmediate, znode.findabsolute_check("gamecenter"), nil)
            """)
        { Holds = "ok == false and znode.findabsolute_check('gamecenter') ~= 0" },
        new("destroying the service root later", """
            ok = pcall(znode.deldelay, znode.findabsolute_check("gamecenter"), nil, 0)
            """)
        { Holds = "ok == false and znode.findabsolute_check('gamecenter') ~= 0" },
        new("destroying the service root without pcall", """
            znode.delimmediate(znode.findabsolute_check("gamecenter"), nil)
            """)
        { Logged = "service root" },

        // ---- integers past 32 bits
        new("a delay past 32 bits", """
            ucoroutine.rundelay(root, nil, function() fired = true end, 2^31)
            near = ucoroutine.rundelay(root, nil, function() nearfired = true end, 1)
            """)
        { Holds = "fired == nil and near > 0 and nearfired", Logged = "out of range" },
        new("a child index past 32 bits", """
            one = ztransform.getonechild_check(root, nil, 2^32 + 1)
            low = ztransform.getonechild_check(root, nil, math.mininteger)
            """)
        { Holds = "one == 0 and low == 0" },
        new("a node id past 32 bits", """
            name = znode.getname(root + 2^32, nil)
            name2 = znode.getname(math.maxinteger, nil)
            """)
        { Holds = "name == '' and name2 == ''" },

        // ---- screen sizes
        new("a screen size whose pixels overflow", """
            ok1 = pcall(mwlogic.setresolution, 46341, 46341, false)
            ok2 = pcall(mwlogic.setresolution, 0, -5, false)
            ok3 = pcall(mwlogic.setresolution, 16385, 100, false)
            """)
        { Holds = "ok1 == false and ok2 == false and ok3 == false" },

        // ---- texts, transitions and envelopes
        new("text, line and envelope faces on an object without the components", """
            utext.setnortext(root, nil, {})
            utext.dofixtext(root, nil, 5, "not a function")
            utext.setemojiclick(root, "no/such/child", function() end)
            utext.setsplittext(root, nil, string.rep("<t=1,a,b>e</t>", 1000))
            utext.setcolor(root, nil, math.maxinteger, math.mininteger, 0/0, 1e300)
            ulineanimator.setoncomplete(root, nil, function() error("boom") end)
            ulineanimator.playanimator(root, nil)
            uenvelopeani.playopen(root, nil, function() error("boom") end)
            uenvelopeani.setanitime(root, nil, 0/0)
            text = utext.gettext(root, nil)
            size = utext.getrealsize(math.maxinteger, nil)
            lines = utext.getstrlist(root, nil, "abc")
            """)
        { Holds = "text == '' and size == 0 and lines == nil" },
        new("transitions asked of objects without a camera fade", """
            znode.dofadescene1(root, nil, math.maxinteger, 1e300, function() error("boom") end, {})
            znode.dofadescene1(math.mininteger, nil, 1, -1, nil, nil)
            fading = znode.isfadescene1(root, nil) or znode.isfadescene1(2^40, "x")
            """)
        { Holds = "fading == false" },

        // ---- the script test face (present only in test runs)
        new("test presses at impossible places and fingers", """
            testtool.press(0/0, 1/0, 0); testtool.move(1, 2, 99); testtool.release(2^40)
            testtool.press('x', {}, nil); testtool.press(1, 2, -1); testtool.release(-1)
            """)
        { InScriptTest = true },
        new("test keys, text and clock moves out of range", """
            k = testtool.keydown(nil) == false and testtool.keytap('') == false and testtool.keyup('Count') == false
            testtool.typetext(nil); testtool.typetext(string.rep('名', 100000))
            a = testtool.advance(-5); testtool.advance(2^62); testtool.advance(0/0)
            """)
        { Holds = "k and a >= 0", InScriptTest = true },
        new("test lookups and screenshots of nothing", """
            local ok, x, y = testtool.center(2^40, nil)
            r = not ok and x == 0 and testtool.find(nil) == 0 and testtool.findtext(nil) == 0 and testtool.hit(0/0, 0) == 0
              and testtool.screenshot(nil) == false and testtool.screenshot('a\0b') == false and testtool.center(0, '../../x') == false
            """)
        { Holds = "r", InScriptTest = true },

        // ---- views (a table, page, book and arc view and a hollow-out mask below "views")
        new("view faces given nil, huge and wrong ids and indexes", """
            for _, f in ipairs({ utableview.setitems, upageview.setitems, ubookview.setitems, uarcview.setitems }) do
              f(nil, nil, {}, true); f(2^40, nil, {}, true); f(root, "nowhere", {}, true)
            end
            cols = utableview.getcolumncount(2^40, nil)
            index = utableview.getitemindex(root, "views/list/content", nil, nil)
            one = utableview.getoneitem(root, "views/list/content", math.mininteger)
            ok = pcall(utableview.setitems, root, "views/list/content", "not a table", true)
            ubookview.setselectitem(root, "views/book", math.mininteger)
            upageview.setselectitem(root, "views/pages", math.maxinteger, false, 0/0)
            uarcview.setselectitem(root, "views/arc", math.mininteger, true)
            uhollowoutmask.settarget(root, "views/mask", 2^40, nil)
            uhollowoutmask.setrectmaskpadding(root, "views/list", 0/0, 1e308, -1e308, 0)
            uhollowoutmask.refresh(root, "views/mask")
            """)
        { Holds = "cols == 0 and index == 0 and one == nil", Setup = HostileViews.Build },
        new("a table view given hostile sizes, extents and scrolls", """
            local t = "views/list/content"
            utableview.setcolumncount(root, t, 0)
            utableview.setpadding(root, t, 0/0, -1e30)
            utableview.setdeviation(root, t, 1e38, -1e38, 0/0, math.huge)
            local recs = {}
            for i = 1, 3000 do recs[i] = { itemdistance = ({ 1e30, -5, 0/0, 0, -1e30 })[i % 5 + 1] } end
            utableview.setitems(root, t, recs, true)
            utableview.scrolltoindex(root, t, math.maxinteger, 0/0, 1e308)
            utableview.setcolumncount(root, t, math.mininteger)
            utableview.refreshallitemsize(root, t)
            utableview.scrolltoindex(root, t, -5, -1, -1)
            first = utableview.getoneitem(root, t, 1)
            """)
        { Holds = "first ~= nil", Setup = HostileViews.Build },
        new("view callbacks that raise, reset the data and destroy their view", """
            local t = "views/list/content"
            utableview.setitemrender(root, t, function(id, i)
              if i == 1 then error("the render raised") end
              utableview.setitems(root, t, { {}, {} }, i % 2 == 0)
            end)
            utableview.setitems(root, t, { {}, {}, {}, {} }, true)
            upageview.setitemrender(root, "views/pages", function() znode.delimmediate(root, "views/pages") end)
            upageview.setitems(root, "views/pages", { {}, {}, {} }, true)
            ubookview.setchangelistener(root, "views/book", function() ubookview.setitems(root, "views/book", {}, false) end)
            ubookview.setitems(root, "views/book", { {}, {}, {}, {}, {}, {} }, true)
            ubookview.setselectitem(root, "views/book", 5)
            uarcview.setselectfunc(root, "views/arc", function() uarcview.setitems(root, "views/arc", { {} }, true) end)
            uarcview.setitems(root, "views/arc", { {}, {}, {} }, true)
            """)
        { Holds = "znode.getname(root, 'views/pages') == ''", Logged = "the render raised", Setup = HostileViews.Build },

        // ---- fields that take tables
        new("table fields given tables that hold themselves, nest deeply or hold what has no host form", """
            local self = {} self[1] = self
            local deep = {} local p = deep for i = 1, 100000 do p[1] = {} p = p[1] end
            local wild = { print, coroutine.create(function() end), 0/0, [true] = 1, [{}] = 2 }
            refused = 0
            for _, f in ipairs({ "lualistjson", "reslistjson", "audiolistjson" }) do
              for _, v in ipairs({ self, deep, wild, 5, "text", { { { {} } } } }) do
                if not pcall(function() mwversion[f] = v end) then refused = refused + 1 end
              end
            end
            for _, f in ipairs({ "listfpprefab", "listfpasset" }) do
              for _, v in ipairs({ self, deep, wild, 5, { b = { self, 1, {} } }, { [1] = { "x" } } }) do
                if not pcall(function() mwlogic[f] = v end) then refused = refused + 1 end
              end
            end
            mwlogic.listfpprefab = { b = { "x", 2^53, 0/0 } }
            rows = #mwlogic.getfirstprefab()
            ok = pcall(function() mwconfig.vassetfolder = self end) == false and #mwconfig.vassetfolder == 5
            text = mwlogger.log(self) == nil and mwlogger.logformat("{0}{1}", deep, wild) == nil
            """)
        { Holds = "refused >= 12 and rows == 3 and ok and text and #mwversion.reslistjson >= 0" },

        // ---- opaque host values: held, handed anywhere, outliving their object
        new("a scroll view value handed to other faces, indexed, and kept after its object is gone", """
            local scroll = ztransform.findchild_check(root, "ui/scroll")
            sv = udragoperate.getscrollcomponent(scroll, nil)
            same = sv == udragoperate.getscrollcomponent(root, "ui/scroll")
            none = udragoperate.getscrollcomponent(root, "ui/img")
            refused = 0
            for _, f in ipairs({ function() return sv.Content end, function() sv.x = 1 end, function() sv() end,
                                 function() return sv .. "" end, function() return sv < sv end }) do
              if not pcall(f) then refused = refused + 1 end
            end
            local h = utween.playone(scroll, 1)
            utween.setease(sv, 3) utween.domovex(sv, 1, 1, false) utween.oncomplete(sv, print)
            utween.stopall(sv) h:setloops(sv, sv)
            utableview.setitems(sv, nil, sv, sv) mwlogger.log(sv) zimage.setcolor(sv, sv, 1, 1, 1, 1)
            znode.delimmediate(scroll, nil)
            collectgarbage()
            after = tostring(sv):find("ScrollRect") ~= nil and udragoperate.getscrollcomponent(scroll, nil) == nil
            """)
        { Holds = "type(sv) == 'userdata' and same and none == nil and refused == 5 and after", Setup = HostileComponents.Build },

        // ---- every function of a family, given nil, wrong types, NaN, huge integers and destroyed ids
        Fuzz("the UI component faces", ["zcanvas", "zcanvasgroup", "zcanvasscaler", "zcontentsizefitter", "zdropdown", "zgridlayoutgroup",
            "zhorizontallayoutgroup", "zimage", "zimageanimation", "zinputfield", "zlayoutelement", "zrawimage", "zscrollview", "zslider", "ztoggle"]),
        Fuzz("the button, drag and cache-flag faces", ["ubutton", "udragoperate", "ucacheflag"]),
        Fuzz("the tween faces", ["utween"]),
        Fuzz("the view faces", ["utableview", "upageview", "ubookview", "uarcview", "uhollowoutmask"]) with { Setup = root => { HostileComponents.Build(root); HostileViews.Build(root); } },
        Fuzz("the text, line and envelope faces", ["utext", "ulineanimator", "uenvelopeani"]),
        Fuzz("the network faces", ["nettool", "httpmgr", "downloadmgr", "hotupdatemgr"], NetValues),
        // copies of the root below itself would double the tree with every call (copies have rows above)
        Fuzz("the node and transform faces", ["znode", "ztransform", "zrecttransform"], skip: "^addprefab"),
        Fuzz("the touch, resource and logging faces", ["touchcstool", "touchtool", "resmgr", "mwload", "mwlogger", "mwsuffix", "mwcssuffix"]),

        Fuzz("the audio, video and voice faces", ["zaudiosource", "zvideoplayer", "zvoicedata"], NetValues) with
        {
            Setup = root => { HostileComponents.Build(root); root.AddComponent<Engine.Audio.AudioSource>(); root.AddComponent<Engine.Video.VideoPlayer>(); },
        },
        Fuzz("the platform, quality, device and rendering faces", ["sdkmgr", "crashtool", "plattool", "settool", "qualitytool", "graphicstool", "vibratetool", "rendertool", "postprocessmgr"], NetValues),
        Fuzz("the renderer, camera and collider faces", ["zrenderer", "zmeshrenderer", "zskinnedmeshrenderer", "zispriterenderer",
            "zlinerenderer", "ztrailrenderer", "zcamera", "zboxcollider"], paths: HostileScene.Paths) with { Setup = HostileScene.Build },
        Fuzz("the effect faces", ["zprojector", "ushadow", "uwebview", "uvcamcamera", "uplayershadow", "uweather", "uanimins"], paths: HostileEffects.Paths) with
        {
            Setup = root => { HostileEffects.Build(root); root.AddComponent<Engine.Render.Projector>(); },
        },
        new("effects driven to their limits: a path collapsed and ridden at any speed, pages of any address, charts of any values", """
            local vcam = ztransform.findchild_check(root, "fx/vcam")
            local path = ztransform.findchild_check(root, "fx/path")
            local page = ztransform.findchild_check(root, "fx/ui/page")
            local frame = ztransform.findchild_check(root, "fx/ui/frame")
            local radar = ztransform.findchild_check(root, "fx/ui/radar")
            uvcamcamera.changerflipwaypoints(path, nil, 0, 0, 0)
            for _, speed in ipairs({ 1e308, -1e308, 0/0, 1/0, 3 }) do
              uvcamcamera.setvcamspeed(vcam, nil, speed)
              uvcamcamera.setposition(vcam, nil, speed)
            end
            pos = uvcamcamera.getpathposition(vcam, nil)
            for _, url in ipairs({ "file:///etc/passwd", "javascript:x", "", string.rep("h", 100000), "http://" .. string.rep("a", 100000) .. ".org/" }) do
              uwebview.loadrect(page, nil, url, frame)
            end
            zimage.setradarmap(radar, nil, { 0/0, 1/0, -1/0, 1e308, -5 })
            local big = {}
            for i = 1, 100000 do big[i] = i % 7 end
            zimage.setradarmap(radar, nil, big)
            znode.setlightmapoff(ztransform.findchild_check(root, "fx/hero"), nil, false)
            znode.setlightmapoff(ztransform.findchild_check(root, "fx/hero"), nil, true)
            local weather = ztransform.findchild_check(root, "fx/weather")
            for id = -2, 10 do uweather.setweatherid(weather, nil, id) end
            uweather.setweathercamera(weather, nil, vcam)
            loads = 0
            uweather.loadasynweather(root, 0, function(id) loads = loads + 1 error("hostile callback") end)
            uweather.loadasynweather(0, 0, nil)
            """)
        { Holds = "pos == pos and pos ~= 1/0 and pos ~= -1/0", Setup = HostileEffects.Build, TimeLimit = TimeSpan.FromSeconds(30) },
        new("materials held by scripts handed to every face, looked into, and kept after their renderer is gone", """
            local skin = ztransform.findchild_check(root, "scene/skin")
            local mesh = ztransform.findchild_check(root, "scene/mesh")
            mat = zskinnedmeshrenderer.getmat(skin, nil)
            same = mat == zskinnedmeshrenderer.getmat(skin, nil)
            refused = 0
            for _, f in ipairs({ function() return mat.shader end, function() mat.x = 1 end, function() mat() end,
                                 function() return #mat end, function() return mat .. "" end, function() setmetatable(mat, {}) end }) do
              if not pcall(f) then refused = refused + 1 end
            end
            zmeshrenderer.setmat(mesh, nil, mat)
            zmeshrenderer.setsharedmat(mesh, nil, { mat })
            zaudiosource.playoneshotaudio(mesh, nil, mat, 1)
            udragoperate.getscrollcomponent(mat, nil)
            znode.delimmediate(skin, nil)
            zmeshrenderer.setmat(mesh, nil, mat)
            zskinnedmeshrenderer.setmat(skin, nil, mat)
            after = tostring(mat):find("Material") ~= nil and zmeshrenderer.getmatname(mesh, nil) ~= nil
            """)
        { Holds = "type(mat) == 'userdata' and same and refused == 6 and after", Setup = HostileScene.Build },
        new("lines, dissolves and casts given sizes and times past any use", """
            local line = ztransform.findchild_check(root, "scene/line")
            local cam = ztransform.findchild_check(root, "scene/cam")
            for i = 1, 200 do zlinerenderer.setvertexcount(line, nil, math.maxinteger - i) end
            for i = 1, 1000 do zlinerenderer.setposition(line, nil, math.maxinteger - i, 0/0, 1/0, -1/0) end
            zlinerenderer.setvertexcount(line, nil, -2^62)
            zrenderer.setdissolve(root, nil, 1/0, math.maxinteger)
            zrenderer.setdissolve(root, nil, 0/0, math.mininteger)
            zskinnedmeshrenderer.setboundssize(root, nil, 1/0, 0/0, -1e308)
            zcamera.setfieldofview(cam, nil, 0/0)
            zcamera.setnearclipplane(cam, nil, 1/0)
            zcamera.setaspect(cam, nil, -0.0)
            hit = zcamera.shootray_check(cam, nil, 0/0, 0/0, 1/0, 1, 2, 3)
            wx, wy, wz = zcamera.screentoworldpos(cam, nil, 1e308, -1e308, math.maxinteger, 0, 0, 0)
            zcamera.AttachToTouch(ztransform.findchild_check(root, "scene/ui"), cam, 0/0, 1/0)
            """)
        { Holds = "hit == -1 and zcamera.getfieldofview(ztransform.findchild_check(root, 'scene/cam'), nil) == 60", Logged = "points asked for", Setup = HostileScene.Build },
        new("async sprite loads whose renderer and callbacks go away under them", """
            local sprite = ztransform.findchild_check(root, "scene/sprite")
            calls = 0
            for i = 1, 50 do
              zispriterenderer.setasyncsprite(sprite, nil, "no_such_bundle", "x" .. i, function()
                calls = calls + 1
                znode.delimmediate(root, "scene")
                error("hostile callback")
              end)
            end
            znode.delimmediate(sprite, nil)
            zispriterenderer.setasyncsprite(sprite, nil, nil, nil, function() calls = calls + 100 end)
            """)
        { Holds = "calls >= 100", Setup = HostileScene.Build },
        Fuzz("the animation faces", ["zanimator", "zanimation", "zparticlesystem", "zbony"], paths: HostileAnimation.Paths) with { Setup = HostileAnimation.Build },
        new("skeleton event callbacks that raise, destroy their skeleton, empty the map and flood it", """
            local figure = ztransform.findchild_check(root, "anim/figure")
            local ui = ztransform.findchild_check(root, "anim/ui/figure")
            heard = 0
            zbony.addeventfuc(1, function() error("hostile event") end)
            zbony.addeventfuc(2, function(name)
                heard = heard + 1
                for k = 1, 5000 do zbony.addeventfuc(100 + k, function() end) end
                for k = 1, 5000 do zbony.removeeventfuc(100 + k) end
                zbony.addevent(figure, nil)
                znode.delimmediate(figure, nil)
            end)
            zbony.addeventfuc(math.maxinteger // 2^32, nil)
            zbony.addevent(figure, nil)
            zbony.adduievent(ui, nil)
            zbony.playbonyani(figure, nil, 0, "wave", true)
            zbony.addbonyani(figure, nil, 0, "wave", true, 0/0)
            zbony.adduibonyani(ui, nil, 63, "wave", true, -1e30)
            zbony.playuibonyani(ui, nil, 64, "wave", true, 1)
            zbony.playuibonyani(ui, nil, 0, "wave", true, 1e30)
            """)
        { Holds = "heard >= 1 and not znode.isvalid(ztransform.findchild_check(root, 'anim/figure'))", Logged = "hostile event", Setup = HostileAnimation.Build },
        Fuzz("the curve, stored-data and JSON faces", ["cmathtool", "vectortool", "datatool", "jsontool"]),
        new("documents, points and stored values past their limits, and an SDK callback that raises", """
            local deep = {} local p = deep for i = 1, 100000 do p[1] = {} p = p[1] end
            local d = jsontool.newwithempty()
            jsontool.setkeyval(d, "deep", deep)
            jsontool.setkeyval(d, "self", d)
            local chain = jsontool.newwithempty() local c = chain
            for i = 1, 100 do local n = jsontool.newwithempty() jsontool.addtolist(c, n) c = n end
            text = jsontool.tostring(chain)
            big = jsontool.tostring(jsontool.newwithstring(string.rep("[", 100000)))
            local pts = {} for i = 1, 100000 do pts[i] = { i, i, i } end
            x = cmathtool.Interp(pts, 0.5, 0, 0, 0)
            datatool.setstring("huge", string.rep("x", 2^21))
            stored = datatool.getstring("huge", "none")
            sdkmgr.setsdkcallback(function() error("callback raises") end)
            sdkmgr.callsdk(2^31 - 1, string.rep("p", 10000))
            crashtool.onstart(nil, nil, nil)
            for i = 1, 200 do crashtool.luaexception(string.rep("e", 20000)) end
            sdkmgr.exitgame()
            """)
        { Holds = "text == '' and big == '' and x ~= nil and stored == 'none' and jsontool.tostring(d) == ''" },
        new("voice calls out of order, with local files and hostile sizes", """
            sizes = { pcall(function() zvoicedata.SAMPLINGRATE = 2^40 end), pcall(function() zvoicedata.LENGTH = -5 end) }
            zvoicedata.SAMPLINGRATE = 0
            zvoicedata.LENGTH = math.maxinteger // 2^33
            zvoicedata.startvoice(function(ok) started = ok end)
            zvoicedata.stopvoice(nil, nil, nil, function() stopped = true end)
            zvoicedata.playvoice("file:///etc/passwd", function(u, c) local_url, local_clip, fetched = u, c, true end)
            zvoicedata.playvoice(nil, nil)
            zvoicedata.DestroyClip(root)
            zvoicedata.DestroyClip(zvoicedata)
            t = zvoicedata.getvoicetime()
            level = zvoicedata.getvoicelevel()
            """)
        { Holds = "started == false and stopped == nil and fetched and local_url == nil and local_clip == nil and level == 0 and t == zvoicedata.LENGTH" },

        // ---- bytecode
        new("bytecode through luamgr.loadstring", """
            f = luamgr.loadstring(string.dump(function() return 1 end), "dumped")
            """)
        { Holds = "f == nil", Logged = "binary chunk" },
        new("bytecode through load", """
            f, err = load(string.dump(function() return 1 end), "dumped", "b")
            """)
        { Holds = "f == nil and err:find('binary') ~= nil" },
        new("a bundled module in bytecode", "ok, err = pcall(require, 'hostile.bytecode')") { Holds = "ok == false and err:find('binary') ~= nil" },

        // ---- memory
        new("a script that fills memory", """
            local t = {}
            for i = 1, 1e9 do t[i] = string.rep("x", 4096) .. i end
            """)
        { Logged = "not enough memory", TimeLimit = TimeSpan.FromSeconds(20) },
        new("one huge allocation", "s = string.rep('x', 2^30)") { Logged = "not enough memory" },
        new("memory filled under pcall", """
            ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = {i, i, i, i} end end)
            """)
        { Holds = "ok == false and err == 'not enough memory'", TimeLimit = TimeSpan.FromSeconds(20) },

        // ---- UI toolkit (an input field, slider, toggle, drop-down, scroll view, button, frame animation and text below "ui")
        new("control callbacks that change their own control again", """
            depth = 0
            local function again(set) return function(v) depth = depth + 1 set(v) end end
            zinputfield.dochangeclick(root, "ui/name", again(function(t) zinputfield.settext(root, "ui/name", t .. "x") end))
            zslider.dochangeclick(root, "ui/volume", again(function(v) zslider.setvalue(root, "ui/volume", (v + 1) % 100) end))
            ztoggle.dochangeclick(root, "ui/music", again(function(on) ztoggle.setstate(root, "ui/music", not on) end))
            zdropdown.dochangeclick(root, "ui/mode", again(function(i) zdropdown.setselectindex(root, "ui/mode", (i + 1) % 3 + 1) end))
            zscrollview.dochangeclick(root, "ui/list", again(function() zscrollview.setnormalizedposition(root, "ui/list", 0, math.random()) end))
            zinputfield.settext(root, "ui/name", "a")
            zslider.setvalue(root, "ui/volume", 5)
            ztoggle.setstate(root, "ui/music", false)
            zdropdown.setselectindex(root, "ui/mode", 2)
            zscrollview.setnormalizedposition(root, "ui/list", 0, 0.5)
            """)
        { Holds = "depth > 0", Logged = "C stack overflow", Setup = HostileControls.Build },
        new("control callbacks that destroy their controls and raise", """
            zslider.dochangeclick(root, "ui/volume", function() znode.delimmediate(root, "ui") error("after the delete") end)
            zslider.setvalue(root, "ui/volume", 50)
            gone = znode.isvalid(root, "ui") == false
            zinputfield.settext(root, "ui/name", "late")
            zimageanimation.setovercallback(root, "ui/anim", function() error("over") end)
            ubutton.doclick(root, "ui/ok", function() end)
            value = zslider.getvalue(root, "ui/volume")
            """)
        { Holds = "value == 0", Logged = "after the delete", Setup = HostileControls.Build },
        new("tween handles stopped, replayed inside their callbacks and given wild settings", """
            local h = utween.playone(root, 1)
            utween.stopall(root)
            h:domovex(10, 1, false):setloops(math.maxinteger, 99):setdelay(0/0):setease(-5)
            h = utween.playone(root, 2):domovex(1, 0, false):oncomplete(function() utween.playone(root, 2):domovey(1, 0, false) end)
            utween.playone(root, 3):dolocalmovex(1, 1e-30, false):onupdate(function() utween.clearall(true) end)
            utween.playone(root, 4):doscale(0/0, 1/0, -1/0, -1, false):onstepcomplete(function() znode.delimmediate(root, nil) end)
            ok = pcall(utween.playrisenum, h, math.mininteger, math.maxinteger, 0, function() end)
            stray = utween.playone(2^40, 1):domovex(1, 0.1, false)
            notahandle = pcall(utween.setloops, "not a handle", -1, 1)
            utween.playone(root, 5):doanchorposx(1, 1, false):dosizedelta(1, 1, 1)
            """)
        { Holds = "stray ~= nil", Setup = HostileControls.Build },
        new("text effects and split text given wild input", """
            utext.settextoutlinecolor(root, "ui/title", math.maxinteger, -1, 1 << 40, 0/0)
            utext.activetexteffect(root, "ui/title", true)
            utext.setsplittext(root, "ui/title", string.rep("😀<color=red>", 2000))
            list = utext.getstrlist(root, "ui/title", string.rep("\xF0\x9F", 500))
            """)
        { Setup = HostileControls.Build },

        // ---- runaway callbacks
        new("a callback that never returns", "while true do end") { Logged = "the script was stopped" },
        new("a runaway loop that swallows errors with pcall", """
            while true do pcall(function() while true do end end) end
            """)
        { Logged = "the script was stopped" },
        new("a runaway coroutine", "coroutine.wrap(function() while true do end end)()") { Logged = "the script was stopped" },
        new("a runaway loop in a delayed callback", """
            ucoroutine.rundelay(root, nil, function() while true do end end, 0)
            """)
        { Logged = "the script was stopped" },

        // ---- network, downloads and the update's trust check
        new("download lists of every wrong shape", """
            local bad = "http://127.0.0.1:1/x"
            ids = {
              downloadmgr.downfiles(nil, nil, nil, nil),
              downloadmgr.downfiles(nil, nil, nil, { 5, "x", {}, { {}, {}, {}, {} }, { "../../x", "", 1, bad },
                { "/etc/passwd", "", 1, bad }, { "a", "", 2^62, {} }, { "b", "", -1, 7 } }),
              downloadmgr.downonefile(nil, nil, { nil, nil, nil, nil, nil }),
              downloadmgr.downonefile(nil, function() error("completion raises") end, { "c", "", 1 }),
            }
            downloadmgr.stopdownload(downloadmgr.downfiles("x", 5, {}, "y"))
            stops = { downloadmgr.stopdownload(ids[2]), downloadmgr.stopdownload(2^40), downloadmgr.stopdownload(-1) }
            -- Stopped before their first frame: nothing reaches the network or the data folder.
            for _, id in ipairs(ids) do downloadmgr.stopdownload(id) end
            """)
        { Holds = "ids[4] > ids[1] and stops[1] == true and stops[2] == false and stops[3] == false" },
        new("HTTP requests with bad methods, addresses, bodies and time limits", """
            codes = {}
            local function note(c) codes[#codes + 1] = c end
            httpmgr.senddata(nil, nil, nil, nil, nil)
            httpmgr.senddata("GET\r\nX: y", 5000, "http://127.0.0.1:1/", "a=1", note)
            httpmgr.senddata("POST", -5, "http://127.0.0.1:1/\r\nHost: elsewhere", string.rep("x", 100000), note)
            httpmgr.senddata("GET", 2^40, "file:///etc/passwd", nil, note)
            httpmgr.senddata("Report", 0, "", nil, function() error("callback raises") end)
            httpmgr.setupdateevent(5)
            httpmgr.setupdateevent(function() error("tick raises") end)
            httpmgr.setupdateevent(nil)
            """)
        { Holds = "#codes >= 2" },
        new("the network tool fed garbage", """
            r = {
              nettool.DecodeAES("%%%", nil, nil), nettool.DecodeAES("AAAA", "k", "short"),
              nettool.DecodeAES(string.rep("A", 22) .. "==", nil, string.rep("v", 16)),
              nettool.EncodeAES(nil, string.rep("k", 1000), "short"),
              nettool.decodestring("===="), nettool.decodestring(nil), nettool.decodestring(string.rep("\255", 10)),
              nettool.convertdatetimetoint(2^62), nettool.convertdatetimetoint(-2^62),
              nettool.unescapeurl("%zz%"), nettool.doescapeurl(nil),
            }
            nettool.aesKey = nil
            nettool.aesIV = nil
            key = nettool.aesKey
            trusted = { hotupdatemgr.verifyversiondata(nil), hotupdatemgr.verifyversiondata("/dev/zero"), hotupdatemgr.verifyversiondata("") }
            why = { hotupdatemgr.checkversiondata(nil), hotupdatemgr.checkversiondata("/dev/zero"), hotupdatemgr.checkversiondata(string.rep("a", 100000)) }
            jobs = { hotupdatemgr.downversiondata(nil, nil, nil), hotupdatemgr.downversiondata(function() error("late") end, "/etc/hostname", { "ftp://x", 5, {} }),
              hotupdatemgr.downversiondata(nil, "", { string.rep("h", 100000) }) }
            installs = { hotupdatemgr.installupdate({ { "/", "/" } }), hotupdatemgr.installupdate({ { {}, {} } }),
              hotupdatemgr.installupdate({ { "/dev/zero", "/etc/hostname" } }), hotupdatemgr.installupdate("x") }
            """)
        { Holds = "r[1] == '' and r[2] == '' and r[4] == '' and r[5] == '' and key == '' and #tostring(r[8]) == 19 and not (installs[1] or installs[2] or installs[3] or installs[4]) and trusted[1] == false and trusted[3] == false and why[1] ~= '' and why[3] ~= '' and #jobs == 3" },

        // ---- ways to outlive the time limit: the debug library is gone, so those through it end at once
        new("a script's own hook", """
            debug.sethook(function() end, "", 1000)
            while true do end
            """)
        { Logged = "field 'sethook'" },
        new("a coroutine that clears its own hook", """
            coroutine.resume(coroutine.create(function() debug.sethook() while true do end end))
            while true do end
            """)
        { Logged = "the script was stopped" },
        new("the unhooked coroutine.create through an upvalue", """
            local create
            for i = 1, 10 do
              local name, v = debug.getupvalue(coroutine.create, i)
              if name == "create" then create = v end
            end
            coroutine.resume(create(function() while true do end end))
            """)
        { Logged = "field 'getupvalue'" },
        new("the budget hook's upvalue replaced", """
            local co = coroutine.create(function()
              local hook = debug.gethook()
              for i = 1, 20 do
                if debug.getupvalue(hook, i) == "spent" then debug.setupvalue(hook, i, function() return nil, true end) end
              end
              while true do end
            end)
            ok, err = coroutine.resume(co)
            while true do end
            """)
        { Holds = "ok == false and err:find('gethook') ~= nil", Logged = "the script was stopped" },
        new("a looping __index on nil's metatable", """
            debug.setmetatable(nil, { __index = function() while true do end end })
            local x = nil
            local y = x.field
            """)
        { Logged = "field 'setmetatable'" },
        new("a looping xpcall handler", "xpcall(error, function() while true do end end)") { Logged = "the script was stopped" },
        new("looping xpcall handlers in a loop, one inside another", """
            local function spin() while true do end end
            while true do xpcall(function() xpcall(error, spin) end, spin) end
            """)
        { Logged = "the script was stopped" },
        new("a looping finalizer run by collectgarbage", """
            ok, err = pcall(setmetatable, {}, { __gc = function() while true do end end })
            local mt = {}
            kept = setmetatable({}, mt)
            mt.__gc = function() while true do end end
            kept = nil
            collectgarbage()
            """)
        { Holds = "ok == false and err:find('__gc') ~= nil" },
        new("a looping finalizer left for the reload", """
            held = setmetatable({}, { __gc = false })
            """)
        { Logged = "finalizers (__gc) are not available", Reload = true },
        new("a looping __tostring on an error object", """
            error(setmetatable({}, { __tostring = function() while true do end end }))
            """)
        { Logged = "the script was stopped" },
        new("type and tostring replaced by loops before a runaway", """
            type = function() while true do end end
            tostring = type
            while true do end
            """)
        { Logged = "the script was stopped" },
        new("string.find backtracking without end", """
            string.find(string.rep("a", 40), string.rep("a?", 40) .. string.rep("a", 40))
            """)
        { Logged = "the script was stopped" },
        new("string.match backtracking under pcall, again and again", """
            local s, p = string.rep("a", 5000), string.rep(".-", 10) .. "b"
            while true do pcall(string.match, s, p) end
            """)
        { Logged = "the script was stopped" },
        new("string.gmatch backtracking", """
            for w in string.gmatch(string.rep("x", 40), string.rep("x?", 40) .. string.rep("x", 40)) do end
            """)
        { Logged = "the script was stopped" },
        new("string.gsub backtracking", """
            string.gsub(string.rep("ab", 30), "(" .. string.rep("a?b?", 30) .. ")c", "%1")
            """)
        { Logged = "the script was stopped" },
        new("string.rep of nothing, endlessly", "s = string.rep('', math.maxinteger) .. string.rep('', 2^53, '')") { Holds = "s == ''" },
        new("table.insert into a table claiming a huge length", """
            table.insert(setmetatable({}, { __len = function() return math.maxinteger - 1 end }), 1, 0)
            """)
        { Logged = "the script was stopped" },
        new("table.remove from a table claiming a huge length", """
            table.remove(setmetatable({}, { __len = function() return math.maxinteger end }), 1)
            """)
        { Logged = "the script was stopped" },
        // stopped by the time limit or the memory limit, whichever the copy it sorts reaches first
        new("table.sort of a table claiming a huge length, read and written by C functions", """
            table.sort(setmetatable({}, { __len = function() return 2^31 - 2 end, __index = rawlen, __newindex = rawequal }))
            """),
        new("table.concat of a table whose C __index makes every element", """
            s = table.concat(setmetatable({}, { __index = type }), "", 1, math.maxinteger)
            """)
        { Logged = "not enough memory" },
        new("table.move over a huge range", "table.move({}, 1, math.maxinteger - 1, 1)") { Logged = "the script was stopped" },

        // ---- what the scripts may not reach
        new("native libraries, files and code on disk, the shell and process exit are closed", """
            closed = package.loadlib == nil and os.exit == nil and os.execute == nil and io.popen == nil
            files = io.open == nil and io.lines == nil and io.input == nil and io.output == nil and io.tmpfile == nil
              and os.remove == nil and os.rename == nil and os.tmpname == nil and loadfile == nil and dofile == nil
            console = type(io.write) == "function" and type(print) == "function" and type(load) == "function"
            searchers = #package.searchers
            ok = pcall(require, "no.module.on.disk")
            local d = {}
            for k in pairs(debug) do d[#d + 1] = k end
            debugkeys = table.concat(d, " ")
            closed2 = os.getenv == nil and package.searchpath == nil and io.read == nil and io.stdin == nil and io.close == nil
              and require("debug") == debug and package.loaded.io.read == nil
            local out = io.write("") 
            console2 = out == io.stdout and io.stdout:write("") == io.stdout and io.stderr:write("") == io.stderr
              and io.stdout.read == nil and getmetatable(out) == nil
            """)
        { Holds = "closed and files and console and searchers == 2 and ok == false and debugkeys == 'traceback' and closed2 and console2" },
    ];

    // Lua expressions of hostile values; texts that name no place, so no call can reach the network or the disk.
    private const string Values = """
        nil, 0/0, 1/0, -1/0, 2^53, math.maxinteger, math.mininteger, -1, 0, 1e308, "", "no/such", "ui/img",
        {}, { 1, { 2 } }, { x = 0/0 }, boom, true, false, string.rep("x", 10000)
        """;
    /// <summary>
    /// Thirteen values where Values has twenty; the empty text is the only string here, so the
    /// network, voice and platform faces are given no other text to use as an address or a file
    /// name. boom is not a global: it is a local function of the script that Fuzz generates,
    /// declared there before this list is expanded. The nil at the start is counted too, since the
    /// list goes through table.pack, which records the length in n; the loops run to V.n and not to
    /// #V.
    /// </summary>
    private const string NetValues = """nil, 0/0, 1/0, 2^53, math.maxinteger, math.mininteger, -1, 0, "", {}, { {} }, boom, true""";

    /// <summary>
    /// Turns the texts a and b into the Lua source "a", "b", ready to stand inside a table
    /// constructor. Nothing is escaped, so a name or path with a double quote or a backslash would
    /// change or break the generated script. An empty list gives no text at all, and Fuzz writes a
    /// comma after the paths, so paths must hold at least one entry. In the template of Fuzz,
    /// doubled braces insert C# values and single ones belong to Lua.
    /// </summary>
    private static string LuaTexts(IEnumerable<string> texts) => string.Join(", ", texts.Select(t => "\"" + t + "\""));

    /// <summary>
    /// Calls every function of the families' tables (in name order) with no arguments, with each hostile
    /// value alone, with live, zero, huge and destroyed ids on every path, and with every value after an
    /// id and a path, under pcall: afterwards the game goes on.
    /// </summary>
    private static HostileScript Fuzz(string name, string[] tables, string values = Values, string skip = "^$", string[]? paths = null) => new(name + " called with hostile arguments", $$"""
        local tables = { {{LuaTexts(tables)}} }
        local paths = { {{LuaTexts(paths ?? HostileComponents.Paths)}}, "no/such/child", "" }
        local seed = ztransform.findchild_check(root, "seed")
        local dead = znode.addprefab_check(root, nil, seed, false)
        znode.delimmediate(dead, nil)
        local boom = function() error("hostile callback") end
        local V = table.pack({{values}})
        local ids = table.pack(root, 0, -1, 2^40, math.mininteger, dead, nil)
        calls = 0
        for _, tname in ipairs(tables) do
          local t = _G[tname]
          if t == nil then missing = (missing or "") .. tname .. " " goto continue end
          local names = {}
          for k, f in pairs(t) do if type(f) == "function" and not k:find("{{skip}}") then names[#names + 1] = k end end
          table.sort(names)
          for _, k in ipairs(names) do
            local f = t[k]
            local function try(...) calls = calls + 1 pcall(f, ...) end
            try()
            for i = 1, V.n do try(V[i]) try(V[i], V[i], V[i], V[i]) end
            for i = 1, ids.n do
              try(ids[i], nil, 1, 1, 1, 1)
              for _, p in ipairs(paths) do try(ids[i], p, 1, 1, 1, 1) end
            end
            for _, p in ipairs(paths) do
              for i = 1, V.n do
                try(root, p, V[i], V[i], V[i], V[i], V[i], V[i])
                try(root, p, 1, V[i], 1, V[i], 1, V[i])
              end
            end
          end
          ::continue::
        end
        """)
    {
        // missing collects table names not found among the globals, so a misspelt family fails the
        // row instead of being passed over. calls counts the attempts: with 13 values and 3 named
        // paths (5 with the two Fuzz adds) one function gets 1 + 26 + 7 × 6 + 5 × 26 = 199, so 100
        // is passed once the skip pattern leaves a single function to call. The default pattern,
        // ^$, matches only an empty name. A row that gives other paths must also replace Setup, or
        // its paths lead to objects that were not built.
        Holds = "missing == nil and calls > 100 and znode.findabsolute_check('gamecenter') ~= 0",
        Setup = HostileComponents.Build,
        TimeLimit = TimeSpan.FromSeconds(120),
    };

    /// <summary>
    /// Only the name goes to xUnit, which shows it as the test case; the row itself carries a
    /// delegate and is looked up again in Table. A row added to the table becomes a test case
    /// without further work.
    /// </summary>
    public static IEnumerable<object[]> Rows() => Table.Select(r => new object[] { r.Name });

    /// <summary>
    /// Log messages land here, and both the Logged check and the failure texts read them. xUnit
    /// builds a new instance for each row, so one row's messages cannot satisfy another row's
    /// check.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Keeps the current state in m_luaEnv. For a row with Reload the test calls StartLua on this
    /// same manager a second time.
    /// </summary>
    private readonly LuaManager _lua;
    /// <summary>
    /// The state the row's script runs in, taken once after start-up. Comparing it with m_luaEnv
    /// later shows whether the host swapped its state; after a reload this field still points at
    /// the old, closed one.
    /// </summary>
    private readonly LuaState _state;

    /// <summary>
    /// Set by a field initialiser, so the folder exists before the constructor's body runs. Its
    /// name gets a random ending, which gives each instance a folder to itself; Dispose deletes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("hostile").FullName;

    /// <summary>
    /// The order matters: static state is reset, then the data path, log sink and Lua options are
    /// set, then the game is launched, the loaders are given and Lua starts. What Lua start-up uses
    /// has to be in place before StartLua, and the state is read right after it, without stepping a
    /// frame.
    /// </summary>
    public HostileScriptTests()
    {
        // Begins from a reset game, whatever the test before this one left behind.
        Game.Reset();
        // what the scripts store, report and record stays in a folder of the test's own
        Paths.PersistentDataPath = _data;
        HostState.Reset();
        // Attached before the launch, so errors during start-up are part of LogText, which the
        // exception at the end of this constructor prints.
        Log.AddSink(_log);
        // Defaults for states created from here on, so they come before StartLua. The 300 ms are
        // replaced by the row's own limit once the test starts. 32L << 20 is 33,554,432 bytes (32
        // MiB) and has no setting per row: the row that asks for one string of 2^30 bytes wants 32
        // times as much.
        LuaStateOptions.Default = new LuaStateOptions
        {
            CallBudget = new LuaBudget(TimeSpan.FromMilliseconds(300), 0),
            MemoryLimit = 32L << 20,
        };
        // The launch comes first, as the game center and its Lua manager are taken from the
        // running game. Rows reach the service root from Lua under the name gamecenter and check
        // that it cannot be destroyed.
        GameNode.Launch();
        var center = GameCenter.mIns;
        _lua = center.LuaMgr;
        // Module sources kept in memory under the asset paths the loader is asked for: require
        // 'hostile.bytecode' ends up at hostile/bytecode.bytes. In the update callback the order
        // of the lines counts. beats goes up before the script runs, so a frame counts even when
        // the script in it is stopped. pending is cleared before the call, so a script that raises
        // or is cut off is not run again in the next frame; it would otherwise use up its time
        // limit in frame after frame.
        var modules = new Dictionary<string, byte[]>
        {
            ["Assets/allzclua/zstart/startup.bytes"] = Encoding.UTF8.GetBytes("""
                startup = {}
                beats = 0
                luamgr.setupdateevent(function()
                  beats = beats + 1
                  local f = pending
                  pending = nil
                  if f then f() end
                end)
                function startup.lauchgame() end
                """),
            // A precompiled chunk starts with the escape byte; this one is damaged on purpose.
            ["Assets/allzclua/hostile/bytecode.bytes"] = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0xFF, 0xFF, 0x01],
        };
        // Answers inside the call, without loading a bundle and without waiting for a frame. This
        // constructor depends on that, since it reads m_luaEnv straight after StartLua.
        _lua.BundleLoader = (_, done) => done("");
        // Names outside the dictionary give null, so this loader reads no Lua module from disk:
        // the row that requires no.module.on.disk expects require to fail.
        _lua.AssetLoader = (_, asset) => modules.TryGetValue(asset, out var b) ? new TextAsset(asset, b) : null;
        // Creates the state under the options above and loads the startup module, which registers
        // the update callback that later runs the scripts.
        _lua.StartLua();
        // A failed start would otherwise show up as a null reference in the test body; here it
        // stops the row at once, with the log as the reason.
        _state = _lua.m_luaEnv ?? throw new InvalidOperationException("the Lua host did not start: " + LogText());
    }

    /// <summary>
    /// Runs after a row has passed or failed and undoes what the constructor and the test set in
    /// static places. The Lua side is closed first, while the game it belongs to still exists, then
    /// the game and the host are reset. The sink goes after them, so messages of the shutdown still
    /// reach _log.
    /// </summary>
    public void Dispose()
    {
        // Rows with InScriptTest set this, and their manual clock has been disposed by now,
        // because the using in the test ends with the method. Clearing it keeps a later test from
        // finding a bench with a disposed clock.
        ScriptTestBench.Current = null;
        // Without this, states created by later tests would inherit the short time limit and the
        // 32 MiB.
        LuaStateOptions.Default = new LuaStateOptions();
        // Both this line and the next accept that there is nothing left to close. The next one
        // takes care of a state that is still current after the manager has shut down.
        GameCenter.Current?.LuaMgr.ShutDownLuaEnv();
        LuaState.Current?.Dispose();
        Game.Reset();
        HostState.Reset();
        Log.RemoveSink(_log);
        // A file still held open can make the delete fail with an IOException, which is ignored:
        // the row's result stands and the folder remains. Exceptions of other kinds,
        // UnauthorizedAccessException among them, still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Used in failure messages, to show the Lua errors behind a row that fails. Arguments are
    /// evaluated before the assertion is, so this text is built even when the check passes.
    /// </summary>
    private string LogText() => string.Join("\n", _log.Lines.Select(l => l.Message));

    /// <summary>
    /// Reads the counter the startup module keeps. A script can overwrite that global: if beats is
    /// no longer an integer, this gives -1 both before and after the three frames, and -1 &gt;= -1
    /// + 3 is false, so the row fails with a message instead of throwing on a cast.
    /// </summary>
    private long Beats() => _state.GetPath("beats") is long n ? n : -1;

    /// <summary>
    /// One frame runs the script, three more show that the game goes on, and the row's own
    /// conditions come last, when delayed work has had its chance. The general checks on the state
    /// and the beats stand before Holds and Logged, so a broken host is reported as such rather
    /// than as a wrong result of one script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_script_ends_in_a_logged_error_or_a_refused_call_and_the_game_goes_on(string name)
    {
        // Single throws when two rows share a name, so a copied row with an unchanged name fails
        // instead of running the first one twice.
        var row = Table.Single(r => r.Name == name);
        var root = new SceneObject("hostile");
        // Provides the timers for calls such as ucoroutine.rundelay(root, nil, f, 0), which the
        // rows on delays make with the root's id.
        root.AddComponent<CoroutineEx>();
        // Rows count on exactly this child. Copying the root below itself must give a copy with
        // one child, seed, and a root with two, seed and the copy: the copy is taken from the root
        // as it was, not as it becomes once the copy is attached. Fuzz also copies this object and
        // deletes the copy, to get the id of a destroyed object.
        new SceneObject("seed", parent: root.Transform);
        // Adds the row's own objects after seed and before the script can run. A row that names
        // paths such as views/book or fx/vcam needs the builder that makes them, or its calls
        // would meet only missing children and test much less than they seem to.
        row.Setup?.Invoke(root);
        // Replaces the constructor's budget on the state that is already running. The default of
        // 300 ms lets the endless loops end soon. Rows that do a lot of finite work in one
        // callback ask for more, such as the 120 seconds of the Fuzz rows and of the tree 100,000
        // levels deep, which would otherwise be stopped halfway.
        _state.CallBudget = new LuaBudget(row.TimeLimit, 0);
        // The manual clock starts from the present reading, so time does not jump when it takes
        // over. Other rows get null, which using accepts, and no manual clock is installed. It is
        // disposed when this method returns, before Dispose runs.
        using var clock = row.InScriptTest ? MonotonicClock.UseManual(MonotonicClock.Milliseconds) : null;
        if (clock != null)
        {
            // testtool is registered only on request, so this has to happen before the script
            // runs; in a row without InScriptTest the script would find no such table.
            Assert.True(LuaRegistry.RegisterOnRequest(_state, "testtool"));
            // The bench gets simulated input and the same clock the test holds, so a script can
            // move time forward without waiting for it. The last argument is a delegate that
            // answers false whatever it is given.
            ScriptTestBench.Current = new ScriptTestBench(new Engine.Runtime.ScriptedInput(), clock, _ => false);
        }
        // Scripts address objects by number. The id is written into the Lua source below as the
        // global root, which Holds can use as well.
        int rootId = GameNode.CheckId(root);

        // Running this chunk only stores the function; the script itself starts in the next frame,
        // inside the update callback. A row whose Lua has a syntax error therefore fails here and
        // cannot pass for a script that was stopped. The script stands on lines of its own, so a
        // comment at its end cannot swallow the closing end. Two lines precede it, and the = makes
        // Lua use the chunk name as it stands, so an error in the script's first line is reported
        // at hostile:3.
        Assert.True(_state.DoString($"root = {rootId}\npending = function()\n{row.Script}\nend", "=hostile"), LogText());
        // If an endless loop were not stopped, this call would not return and the test run would
        // hang here. An error that leaves the script is expected to end in the log; an exception
        // thrown by this line means the host let one through, and fails the row.
        Game.Step(1f / 60f);                 // the script runs in this frame's update callback
        // Read after the script's own frame, so only the frames that follow are counted.
        long before = Beats();
        // Three frames of 1/60 s, 50 ms together. They also run what the script left behind:
        // timers with a delay of 0 or 1, deletions with a delay of 0, and the endless loop inside
        // a delayed callback, which must be stopped as well.
        Game.StepFrames(3, 1f / 60f);

        // Stopping a script must not cost the game its Lua state: the host may neither replace it
        // nor close it, because the globals and the registered update callback live there.
        Assert.Same(_state, _lua.m_luaEnv);
        Assert.False(_state.IsClosed);
        // Each frame adds one beat, so a count of 1 after the script's frame must be at least 4
        // now. If the update callback were dropped after an error, the number would stay where it
        // was.
        Assert.True(Beats() >= before + 3, $"the frame callbacks stopped ({before} -> {Beats()}):\n{LogText()}");
        if (row.Reload)
        {
            // Start-up runs again with the same loaders. It must close the first state, which is
            // when leftover finalizers would run had they been accepted, and put a new state in
            // its place. _state is closed from here on and Holds is evaluated on _state, so a row
            // with Reload states what it expects in Logged.
            _lua.StartLua();
            Assert.True(_state.IsClosed);
            Assert.NotNull(_lua.m_luaEnv);
        }
        // The count is the same whether or not the row reloads: after a reload the old state is
        // closed and the new one open. A count of 2 would mean that a state was left open.
        Assert.Equal(1, LuaState.OpenStates);
        // Evaluated only now, after the extra frames, because some results arrive late: the row
        // with a delay past 32 bits has its second timer set nearfired after the script itself has
        // ended.
        if (row.Holds != null)
        {
            // The wrapper turns the result into a plain boolean: nil and false become false, and
            // other values, such as a number or a table, become true. The pattern on the next line
            // needs that, as it matches only a boolean. The parentheses let the expression span
            // several lines. DoString returns false when the expression itself raises, for example
            // by indexing a global the script did not get to set.
            Assert.True(_state.DoString($"holds = ({row.Holds}) and true or false", "=holds"), LogText());
            // The value comes back through the global holds, since DoString tells only whether the
            // chunk ran.
            Assert.True(_state.GetPath("holds") is true, $"does not hold: {row.Holds}\n{LogText()}");
        }
        // A substring search over the messages since the sink was added, made last so that the
        // later frames and a reload have added theirs. A fragment such as "the script was stopped"
        // tells a loop cut off by the time limit from a script that failed earlier for another
        // reason.
        if (row.Logged != null) Assert.True(_log.Contains(row.Logged), $"the log does not show '{row.Logged}':\n{LogText()}");
    }
}
