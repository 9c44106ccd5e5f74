using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

// The script face. Chained functions take the handle first (Lua's method syntax passes it) and return it,
// whatever it is, so a chain goes on; on anything but a live handle they do nothing.
public sealed partial class utween
{
    /// <summary>
    /// Scripts give fade targets on a 0 to 255 scale, while the tweens work on 0 to 1: 255 becomes
    /// 1 and 51 becomes 0.2. Values are not clamped here.
    /// </summary>
    private const float AlphaScale = 1f / 255f;

    /// <summary>Starts slot <paramref name="temidx"/> of the object (no child path) and returns its handle.</summary>
    public static object playone(int temid, int temidx) => ucstween.playgameobject(Live(GameNode.GetGameObject(temid)), temidx);

    /// <summary>Stops the tween of a slot of the object.</summary>
    public static void stopone(int temid, int temidx) => ucstween.stopid(Live(GameNode.GetGameObject(temid)), temidx);

    /// <summary>Stops every tween of the object.</summary>
    public static void stopall(int temid) => ucstween.stopself(Live(GameNode.GetGameObject(temid)));

    /// <summary>Kills every tween of every object; <paramref name="bdestroy"/> also gives back the library's list capacity.</summary>
    public static void clearall(bool bdestroy)
    {
        // Runs whatever bdestroy says; the flag only decides whether s_sized is reset as well.
        Tweens.KillAll();
        if (bdestroy) s_sized = false;
    }

    /// <summary>
    /// Folds a destroyed object into null, so callers have one case to handle: playone then gets a
    /// throw-away handle, and the stop functions do nothing.
    /// </summary>
    private static SceneObject? Live(SceneObject? o) => o != null && o.IsAlive ? o : null;

    /// <summary>
    /// The argument can be any Lua value, so the type test comes first: nil, a number or another
    /// object gives null, and so does a utween that is no longer alive. Public functions must
    /// resolve self here before using it.
    /// </summary>
    private static utween? Of(object? self) => self is utween u && u.IsAlive ? u : null;

    // ---- settings of the current sequence ----

    /// <summary>Repeats the tween: the count (-1 for ever) and the loop type (0 restart, 1 back and forth, 2 incremental).</summary>
    public static object? setloops(object? self, int count, int ttype)
    {
        // A ttype that LoopType does not define falls back to Restart instead of being cast to a
        // meaningless value; count is passed on unchecked.
        Of(self)?.curSeq?.SetLoops(count, Enum.IsDefined((LoopType)ttype) ? (LoopType)ttype : LoopType.Restart);
        return self;
    }

    /// <summary>Whether the tween runs on unscaled time (it goes on while the game's time is slowed or stopped).</summary>
    public static object? setupdate(object? self, bool bupdate)
    {
        Of(self)?.curSeq?.SetUpdate(bupdate);
        return self;
    }

    /// <summary>Sets the easing curve by its number.</summary>
    public static object? setease(object? self, int ease)
    {
        // An undefined ease number becomes Ease.Unset. The ease is set on the sequence, not on the
        // tween chained just before.
        Of(self)?.curSeq?.SetEase(Enum.IsDefined((Ease)ease) ? (Ease)ease : Ease.Unset);
        return self;
    }

    /// <summary>Makes the tween's end values relative to where it starts.</summary>
    public static object? setrelative(object? self)
    {
        Of(self)?.curSeq?.SetRelative();
        return self;
    }

    /// <summary>Whether the tween is dropped when it completes (false keeps it to play again).</summary>
    public static object? setautokill(object? self, bool bauto)
    {
        Of(self)?.curSeq?.SetAutoKill(bauto);
        return self;
    }

    /// <summary>Waits this many seconds before the tween starts.</summary>
    public static object? setdelay(object? self, float time)
    {
        // Delays the sequence as a whole, so its place in the chain does not tie it to the
        // neighbouring tween.
        Of(self)?.curSeq?.SetDelay(time);
        return self;
    }

    /// <summary>Completes at once, without callbacks, every tween of this object's transform.</summary>
    public static object? docomplete(object? self)
    {
        // The Transform is the key here. The sprite fade, material, slider, scroll and counter
        // tweens below set another target (component, material or handle), so they are not filed
        // under it.
        if (Of(self) is { } u) Tweens.CompleteTarget(u.Transform, withCallbacks: false);
        return self;
    }

    // ---- callbacks ----

    /// <summary>The function called at the end of every loop.</summary>
    public static object? onstepcomplete(object? self, [LuaCallback("")] LuaFunction? f) => Callback(self, CallKind.Step, f);

    /// <summary>The function called when the tween completes.</summary>
    public static object? oncomplete(object? self, [LuaCallback("")] LuaFunction? f) => Callback(self, CallKind.Complete, f);

    /// <summary>The function called every frame the tween moves.</summary>
    public static object? onupdate(object? self, [LuaCallback("")] LuaFunction? f) => Callback(self, CallKind.Update, f);

    /// <summary>
    /// Takes over the reference to f: a live handle receives it through Register, and otherwise it
    /// is released here, since nothing else would hold it. A null f is still passed to Register.
    /// </summary>
    private static object? Callback(object? self, CallKind kind, LuaFunction? f)
    {
        if (Of(self) is { } u) u.Register(kind, f);
        else f?.Release();
        return self;
    }

    // ---- transform tweens ----

    /// <summary>Moves to a world x over `time` seconds (`b` snaps to whole units).</summary>
    public static object? domovex(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoMoveAxis(0, value, time, b));
    /// <summary>Moves to a world y over `time` seconds (`b` snaps to whole units).</summary>
    public static object? domovey(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoMoveAxis(1, value, time, b));
    /// <summary>Moves to a world z over `time` seconds (`b` snaps to whole units).</summary>
    public static object? domovez(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoMoveAxis(2, value, time, b));
    /// <summary>Moves to a world position over `time` seconds (`b` snaps to whole units).</summary>
    public static object? domove(object? self, float x, float y, float z, float time, bool b) => Chain(self, u => u.Transform.DoMove(new Vector3(x, y, z), time, b));

    /// <summary>Moves to a local x over `time` seconds (`b` snaps to whole units).</summary>
    public static object? dolocalmovex(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoLocalMoveAxis(0, value, time, b));
    /// <summary>Moves to a local y over `time` seconds (`b` snaps to whole units).</summary>
    public static object? dolocalmovey(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoLocalMoveAxis(1, value, time, b));
    /// <summary>Moves to a local z over `time` seconds (`b` snaps to whole units).</summary>
    public static object? dolocalmovez(object? self, float value, float time, bool b) => Chain(self, u => u.Transform.DoLocalMoveAxis(2, value, time, b));
    /// <summary>Moves to a local position over `time` seconds (`b` snaps to whole units).</summary>
    public static object? dolocalmove(object? self, float x, float y, float z, float time, bool b) => Chain(self, u => u.Transform.DoLocalMove(new Vector3(x, y, z), time, b));

    /// <summary>Moves by a world offset over `time` seconds, adding up with other such moves.</summary>
    public static object? doblendablemoveby(object? self, float x, float y, float z, float time, bool b) => Chain(self, u => u.Transform.DoBlendableMoveBy(new Vector3(x, y, z), time, b));
    /// <summary>Moves by a local offset over `time` seconds, adding up with other such moves.</summary>
    public static object? doblendablelocalmoveby(object? self, float x, float y, float z, float time, bool b) => Chain(self, u => u.Transform.DoBlendableLocalMoveBy(new Vector3(x, y, z), time, b));

    /// <summary>Scales the x axis to a value over `time` seconds.</summary>
    public static object? doscalex(object? self, float value, float time) => Chain(self, u => u.Transform.DoScaleAxis(0, value, time));
    /// <summary>Scales the y axis to a value over `time` seconds.</summary>
    public static object? doscaley(object? self, float value, float time) => Chain(self, u => u.Transform.DoScaleAxis(1, value, time));
    /// <summary>Scales the z axis to a value over `time` seconds.</summary>
    public static object? doscalez(object? self, float value, float time) => Chain(self, u => u.Transform.DoScaleAxis(2, value, time));
    /// <summary>Scales to (x, y, z) over `time` seconds.</summary>
    public static object? doscale(object? self, float x, float y, float z, float time) => Chain(self, u => u.Transform.DoScale(new Vector3(x, y, z), time));

    /// <summary>Rotates to world Euler angles over `time` seconds (`mode`: 0 the shortest way, 1 the angles themselves, 2 further by them around the world axes, 3 around the local axes).</summary>
    public static object? dorotate(object? self, float x, float y, float z, float time, int mode) => Chain(self, u => u.Transform.DoRotate(new Vector3(x, y, z), time, Mode(mode)));
    /// <summary>Rotates to local Euler angles over `time` seconds (`mode` as for `dorotate`).</summary>
    public static object? dolocalrotate(object? self, float x, float y, float z, float time, int mode) => Chain(self, u => u.Transform.DoLocalRotate(new Vector3(x, y, z), time, Mode(mode)));
    /// <summary>Rotates to local Euler angles over `time` seconds, taking the shortest way.</summary>
    public static object? dolocalrotatebyquaternion(object? self, float x, float y, float z, float time) =>
        Chain(self, u => u.Transform.DoLocalRotateQuaternion(EulerMath.FromEuler(x, y, z), time));

    /// <summary>Turns from one direction to face another over `time` seconds.</summary>
    public static object? dolookat(object? self, float sx, float sy, float sz, float tx, float ty, float tz, float time, int flags) =>
        Chain(self, u => u.Transform.DoLookAt(new Vector3(sx, sy, sz), time, (AxisConstraint)(flags & 0x1E), new Vector3(tx, ty, tz)));

    /// <summary>Jumps to a world position over `time` seconds: `jumps` hops `jumpPower` high.</summary>
    public static object? dojump(object? self, float x, float y, float z, float time, bool b, float jumpPower, int jumps) =>
        Chain(self, u => u.Transform.DoJump(new Vector3(x, y, z), jumpPower, jumps, time, b));
    /// <summary>Jumps to a local position over `time` seconds: `jumps` hops `jumpPower` high.</summary>
    public static object? dolocaljump(object? self, float x, float y, float z, float time, bool b, float jumpPower, int jumps) =>
        Chain(self, u => u.Transform.DoLocalJump(new Vector3(x, y, z), jumpPower, jumps, time, b));

    /// <summary>Shakes the position for `time` seconds with this strength.</summary>
    public static object? doshakeposition(object? self, float time, float strongth) =>
        Chain(self, u => u.Transform.DoShakePosition(time, new Vector3(strongth), 10, 90, false, true));

    /// <summary>
    /// Undefined mode numbers rotate as RotateMode.Fast.
    /// </summary>
    private static RotateMode Mode(int mode) => Enum.IsDefined((RotateMode)mode) ? (RotateMode)mode : RotateMode.Fast;

    // ---- UI rectangle tweens: skipped on objects without a UI rectangle ----

    /// <summary>Moves the anchored x to a value over `time` seconds.</summary>
    public static object? doanchorposx(object? self, float value, float time, bool b) => Chain(self, u => u.RectTransform?.DoAnchorPosX(value, time, b));
    /// <summary>Moves the anchored y to a value over `time` seconds.</summary>
    public static object? doanchorposy(object? self, float value, float time, bool b) => Chain(self, u => u.RectTransform?.DoAnchorPosY(value, time, b));
    /// <summary>Moves the anchored position to (x, y) over `time` seconds.</summary>
    public static object? doanchorpos2d(object? self, float x, float y, float time, bool b) => Chain(self, u => u.RectTransform?.DoAnchorPos(new Vector2(x, y), time, b));
    /// <summary>Resizes the UI rectangle's size delta to (x, y) over `time` seconds.</summary>
    public static object? dosizedelta(object? self, float x, float y, float time) => Chain(self, u => u.RectTransform?.DoSizeDelta(new Vector2(x, y), time));

    // ---- component tweens: skipped when the component (or material) is missing ----

    /// <summary>Fills the image to an amount (0 to 1) over `time` seconds.</summary>
    public static object? doimagefillamount(object? self, float amount, float time) => Chain(self, u => u.GetComponent<Image>()?.DoFillAmount(amount, time));
    /// <summary>Fades the image to an alpha (0 to 255) over `time` seconds.</summary>
    public static object? doimagefade(object? self, float alpha, float time) => Chain(self, u => u.GetComponent<Image>()?.DoFade(alpha * AlphaScale, time));
    /// <summary>Fades the raw image to an alpha (0 to 255) over `time` seconds.</summary>
    public static object? dorawimagefade(object? self, float alpha, float time) => Chain(self, u => u.GetComponent<RawImage>()?.DoFade(alpha * AlphaScale, time));
    /// <summary>Fades the text to an alpha (0 to 255) over `time` seconds.</summary>
    public static object? dotextfade(object? self, float alpha, float time) => Chain(self, u => u.GetComponent<Text>()?.DoFade(alpha * AlphaScale, time));

    /// <summary>Tweens a number value of the raw image's material to `value` over `time` seconds.</summary>
    public static object? dorawimagefloat(object? self, float value, string? key, float time) =>
        Chain(self, u => u.GetComponent<RawImage>()?.Material is { } m && key != null ? MaterialFloat(m, key, value, time) : null);

    /// <summary>Fades the sprite renderer to an alpha (0 to 255) over `time` seconds.</summary>
    public static object? dospriterendererfade(object? self, float alpha, float time) => Chain(self, u =>
    {
        var r = u.GetComponent<SpriteRenderer>();
        // Each step reads the colour again and replaces only alpha, so a change of red, green or
        // blue made meanwhile survives.
        return r == null ? null : Tweens.To(() => r.Color.A, v => r.Color = r.Color.WithAlpha(v), alpha * AlphaScale, time).SetTarget(r);
    });

    /// <summary>The alpha of colour <paramref name="key"/> of the mesh renderer's own material.</summary>
    public static object? domeshrendererfade(object? self, float alpha, string? key, float time) => Chain(self, u =>
    {
        if (key == null || u.GetComponent<MeshRenderer>()?.Material is not { } m) return null;
        return Tweens.To(() => m.GetColor(key).A, v => m.SetColor(key, m.GetColor(key).WithAlpha(v)), alpha * AlphaScale, time).SetTarget(m);
    });

    /// <summary>The float <paramref name="key"/> of the own material of the object's renderer (of any kind).</summary>
    public static object? dorendererfloat(object? self, float value, string? key, float time) =>
        Chain(self, u => u.GetComponent<Renderer>()?.Material is { } m && key != null ? MaterialFloat(m, key, value, time) : null);

    /// <summary>
    /// Reads and writes the material itself, which is also the tween's target, so the tween is
    /// filed under the material and not under the object.
    /// </summary>
    private static Tween MaterialFloat(Material m, string key, float value, float time) =>
        Tweens.To(() => m.GetFloat(key), v => m.SetFloat(key, v), value, time).SetTarget(m);

    /// <summary>Types the text out to `endtext` over `time` seconds.</summary>
    public static object? dotextchange(object? self, string? endtext, float time) => Chain(self, u => u.GetComponent<Text>()?.DoText(endtext ?? "", time, richText: true));

    /// <summary>Fades the canvas group to an alpha (0 to 255) over `time` seconds.</summary>
    public static object? docanvasgroupfade(object? self, float alpha, float time) => Chain(self, u =>
        (u.GetComponent<CanvasGroup>() ?? u.SceneObject.AddComponent<CanvasGroup>()).DoFade(alpha * AlphaScale, time));

    /// <summary>Moves the slider to a value over `time` seconds.</summary>
    public static object? doslidermove(object? self, float value, float time) => Chain(self, u =>
    {
        // The component is looked up once, when the call is chained; the tween keeps using that
        // instance.
        var s = u.GetComponent<Slider>();
        return s == null ? null : Tweens.To(() => s.Value, v => s.Value = v, value, time).SetTarget(s);
    });

    /// <summary>Scrolls the scroll view to a normalised position (x, y) over `time` seconds.</summary>
    public static object? doscrollrectmove(object? self, float x, float y, float time) => Chain(self, u =>
    {
        var s = u.GetComponent<ScrollRect>();
        return s == null ? null : Tweens.To(() => s.NormalizedPosition, v => s.NormalizedPosition = v, new Vector2(x, y), time).SetTarget(s);
    });

    /// <summary>
    /// A counter from <paramref name="initnum"/> to <paramref name="endnum"/>; <paramref name="cb"/> hears every
    /// value written, and the end value twice when it is first reached.
    /// </summary>
    public static object? playrisenum(object? self, int initnum, int endnum, float time, [LuaCallback("value: integer")] LuaFunction? cb)
    {
        var u = Of(self);
        if (u == null) { cb?.Release(); return self; }
        // without a callback the counter still takes its time in the sequence
        u.Add(Counter(initnum, endnum, time, v => cb?.Call(v)).SetTarget(u).OnKill(() => cb?.Release()));
        return self;
    }

    /// <summary>
    /// The factory runs only for a live handle, so its lambda can use u freely. It returns null
    /// when a component is missing, and that null goes to Add too, so Add has to accept it.
    /// </summary>
    private static object? Chain(object? self, Func<utween, Tween?> make)
    {
        if (Of(self) is { } u) u.Add(make(u));
        return self;
    }
}
