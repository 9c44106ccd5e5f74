using System.Collections;
using System.Numerics;
using Basics;
using Engine.Render;
using Engine.Runtime;

namespace Host;

/// <summary>
/// Gathers the enabled <see cref="CustomPointLight"/>s into the shaders' global light arrays, at most
/// every <see cref="Interval"/> seconds: slot i holds the i-th light enabled (its position and intensity,
/// and its colour), or zeros when that light is off; lights past the 30th are left out. The light list and
/// the arrays are one set for the process, overwritten in place.
/// </summary>
public class PointLightManager : SingletonOjbect
{
    public const string CountName = "_CustomProp_PointLightCount";
    public const string ArrayName = "_CustomProp_PointLightArray";
    public const string ColorName = "_CustomProp_PointLightColor";
    public const string Attenuation0Name = "_CustomProp_fAttenuation0";
    public const string Attenuation1Name = "_CustomProp_fAttenuation1";
    public const string Attenuation2Name = "_CustomProp_fAttenuation2";

    /// <summary>Seconds between two gatherings.</summary>
    public const float Interval = 0.05f;

    public static readonly int maxCount = ShaderGlobals.MaxArrayLength;

    internal static readonly List<CustomPointLight> _pointComList = new(maxCount * 2);
    internal static readonly Vector4[] _pointList = new Vector4[ShaderGlobals.MaxArrayLength];
    internal static readonly Vector4[] _pointColorList = new Vector4[ShaderGlobals.MaxArrayLength];
    private static readonly Vector4 _defaultVec4 = Vector4.Zero;

    /// <summary>Lights that were on at the last gathering.</summary>
    public static int currentCount { get; private set; }

    /// <summary>Gatherings since start (what a test or a bench counts).</summary>
    public static int Gatherings { get; private set; }

    /// <summary>The three attenuation factors handed to the shaders.</summary>
    public Vector3 _attenuation = Vector3.One;

    private bool open = true;
    private float timer = Interval;

    /// <summary>The enabled lights, in the order they were enabled.</summary>
    public static IReadOnlyList<CustomPointLight> Lights => _pointComList;

    /// <summary>Publishing on; switching it off publishes a count of 0 at once and stops the gatherings.</summary>
    public bool Open
    {
        get => open;
        set
        {
            open = value;
            if (!value) ShaderGlobals.SetInt(CountName, 0);
        }
    }

    /// <summary>Lists a light once, however often it is enabled.</summary>
    public static void AddOnePointLight(CustomPointLight one)
    {
        if (!_pointComList.Contains(one)) _pointComList.Add(one);
    }

    public static void RemoveOnePointLight(CustomPointLight one) => _pointComList.Remove(one);

    /// <summary>Fills the arrays from the list: slot i belongs to the i-th light, zero when it is off.</summary>
    public static void CheckShowPoint()
    {
        int count = 0;
        for (int i = 0; i < maxCount; i++)
        {
            var info = _defaultVec4;
            var col = _defaultVec4;
            if (i < _pointComList.Count)
            {
                var one = _pointComList[i];
                // a brightness, a colour or a place past any number (a template's 1e999) would light the scene
                // with NaN: such a light stays dark
                var c = one._color.ToVector4();
                if (one.IsActiveAndEnabled && one._intensity > 0 && Finite(one._pointInfo) && Finite(c))
                {
                    count++;
                    info = one._pointInfo;
                    col = c;
                }
            }
            _pointList[i] = info;
            _pointColorList[i] = col;
        }
        currentCount = count;
        Gatherings++;
    }

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    /// <summary>Gathers and publishes now, outside the timer.</summary>
    public void SetDirty()
    {
        CheckShowPoint();
        Publish();
    }

    private void Publish()
    {
        ShaderGlobals.SetInt(CountName, currentCount);
        ShaderGlobals.SetVectorArray(ArrayName, _pointList);
        ShaderGlobals.SetVectorArray(ColorName, _pointColorList);
        ShaderGlobals.SetFloat(Attenuation0Name, _attenuation.X);
        ShaderGlobals.SetFloat(Attenuation1Name, _attenuation.Y);
        ShaderGlobals.SetFloat(Attenuation2Name, _attenuation.Z);
    }

    protected override void Update()
    {
        if (!open) return;
        timer -= Time.DeltaTime;
        if (timer > 0) return;
        timer = Interval;
        SetDirty();
    }

    public override IEnumerator LaunchOne()
    {
        timer = Interval;
        yield break;
    }

    protected override void OnDisable() => ShaderGlobals.SetInt(CountName, 0);

    protected override void OnDestroy() => ShaderGlobals.SetInt(CountName, 0);

    /// <summary>No lights and zero arrays (a fresh process).</summary>
    internal static void ResetState()
    {
        _pointComList.Clear();
        Array.Clear(_pointList);
        Array.Clear(_pointColorList);
        currentCount = 0;
        Gatherings = 0;
    }
}
