using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Keeps the canvas scaler on its object at the adapted screen size in UI units, so the canvas covers the
/// whole screen whatever its aspect ratio. Works beside the engine's <see cref="CanvasScaler"/>.
/// </summary>
public class CanvasScalerEx : Behaviour
{
    private CanvasScaler? _scaler;

    public CanvasScaler? Scaler => _scaler != null && _scaler.IsAlive ? _scaler : null;

    protected override void Awake() => DoRefresh();
    protected override void Start() => DoRefresh();

    public void DoRefresh()
    {
        if (!IsAlive) return;
        if (_scaler == null || !_scaler.IsAlive)
        {
            _scaler = SceneObject.GetComponent<CanvasScaler>();
            if (_scaler == null)
            {
                _scaler = SceneObject.AddComponent<CanvasScaler>();
                _scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            }
        }
        _scaler.ReferenceResolution = new Vector2(mwconfig.adaptwidth, mwconfig.adaptheight);
    }
}
