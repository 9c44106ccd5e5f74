using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;

namespace Host.LevelEditor;

// How every widget of the editor's screen is found by its path below a root, bound and read.
public static partial class UIController
{
    /// <summary>While true, the cell panel's listeners do nothing (set while panels are filled from data).</summary>
    public static bool listenerLock;

    /// <summary>
    /// Sets <see cref="listenerLock"/> until the scope ends, whatever ends it (an exception in a fill must not
    /// leave every listener of the panel dead), and gives it back the value it had: a fill inside a paste
    /// leaves the paste's lock in place.
    /// </summary>
    public static ListenerLockScope LockListeners()
    {
        var scope = new ListenerLockScope(listenerLock);
        listenerLock = true;
        return scope;
    }

    public readonly struct ListenerLockScope : IDisposable
    {
        private readonly bool _was;
        internal ListenerLockScope(bool was) => _was = was;
        public void Dispose() => listenerLock = _was;
    }

    /// <summary>An integer field's text: a whole number, spaces around it allowed; anything else is no number.</summary>
    public static bool ReadInt(string? text, out int value) =>
        int.TryParse((text ?? "").Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>An item's size: its rectangle and the height its layout gives it.</summary>
    public static void SetSize(Transform? item, float width, float height)
    {
        if (item is not RectTransform rt) return;
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        if (item.SceneObject.GetComponent<Engine.UI.LayoutElement>() is { } le) le.PreferredHeight = height;
    }

    private static bool CellSelected => EditStart.mIns is { nowCell.Count: > 0 };

    /// <summary>The descendant at a slash-separated path ("" is the root itself); null when it does not resolve.</summary>
    public static Transform? GetChild(Transform? root, string? path)
    {
        if (root == null || !root.SceneObject.IsAlive) return null;
        return string.IsNullOrEmpty(path) ? root : root.Find(path);
    }

    /// <summary>The direct children of the descendant, in order (none when it is missing).</summary>
    public static List<Transform> GetChildren(Transform? root, string? path)
    {
        var list = new List<Transform>();
        if (GetChild(root, path) is { } t)
            for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i));
        return list;
    }

    /// <summary>An active copy of the template under the parent, placed at zero, unscaled and unturned.</summary>
    public static SceneObject? AddChild(SceneObject? template, Transform? parent)
    {
        if (template == null || !template.IsAlive || parent == null) return null;
        var copy = SceneObject.Instantiate(template, parent);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(true);
        return copy;
    }

    private static T? Widget<T>(Transform? root, string? path) where T : class => GetChild(root, path)?.SceneObject.GetComponent<T>();

    /// <summary>The button there runs only <paramref name="action"/> from now on.</summary>
    public static void OnClick(Transform? root, string path, Action action)
    {
        if (Widget<Button>(root, path) is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    /// <summary>The text field there calls <paramref name="fn"/> with its text when editing ends: always when
    /// <paramref name="ignore"/>, else only with a cell selected and the listeners not locked.</summary>
    public static void AddInputListener(Transform? root, string path, Action<string> fn, bool ignore)
    {
        if (Widget<InputField>(root, path) is not { } f) return;
        f.OnEndEdit.RemoveAllListeners();
        f.OnEndEdit.AddListener(text => { if (ignore || (CellSelected && !listenerLock)) fn(text); });
    }

    /// <summary>The same guard for a toggle's value.</summary>
    public static void AddToggleListener(Transform? root, string path, Action<bool> fn, bool ignore)
    {
        if (Widget<Toggle>(root, path) is not { } t) return;
        t.OnValueChanged.RemoveAllListeners();
        t.OnValueChanged.AddListener(on => { if (ignore || (CellSelected && !listenerLock)) fn(on); });
    }

    /// <summary>Calls <paramref name="fn"/> with the chosen index while a cell is selected and the listeners are not locked.</summary>
    public static void AddDropdownListener(Transform? root, string path, Action<int> fn)
    {
        if (Widget<Dropdown>(root, path) is not { } d) return;
        d.OnValueChanged.RemoveAllListeners();
        d.OnValueChanged.AddListener(i => { if (CellSelected && !listenerLock) fn(i); });
    }

    /// <summary>Calls <paramref name="fn"/> with the value while a level is current and the listeners are not locked.</summary>
    public static void AddSliderListener(Transform? root, string path, Action<float> fn)
    {
        if (Widget<Slider>(root, path) is not { } s) return;
        s.OnValueChanged.RemoveAllListeners();
        s.OnValueChanged.AddListener(v => { if (EditStart.mIns?.nowLevel != null && !listenerLock) fn(v); });
    }

    public static void SetInputText(Transform? root, string path, string? text)
    {
        if (Widget<InputField>(root, path) is { } f) f.Text = text ?? "";
    }

    public static string GetInputText(Transform? root, string path) => Widget<InputField>(root, path)?.Text ?? "";

    public static void SetToggleValue(Transform? root, string path, bool on)
    {
        if (Widget<Toggle>(root, path) is { } t) t.IsOn = on;
    }

    public static bool GetToggleValue(Transform? root, string path) => Widget<Toggle>(root, path)?.IsOn ?? false;

    public static void SetDropDownVale(Transform? root, string path, int value)
    {
        if (Widget<Dropdown>(root, path) is { } d) d.Value = value;
    }

    public static int GetDropDownValue(Transform? root, string path) => Widget<Dropdown>(root, path)?.Value ?? 0;

    public static void SetSliderValue(Transform? root, string path, float value)
    {
        if (Widget<Slider>(root, path) is { } s) s.Value = value;
    }

    public static float GetSliderValue(Transform? root, string path) => Widget<Slider>(root, path)?.Value ?? 0f;

    /// <summary>The text of the label there.</summary>
    public static void SetText(Transform? root, string path, string text)
    {
        if (Widget<Text>(root, path) is { } t) t.Content = text;
    }

    public static string GetText(Transform? root, string path) => Widget<Text>(root, path)?.Content ?? "";

    /// <summary>Shows or hides the object there.</summary>
    public static void SetShown(Transform? root, string path, bool shown) => GetChild(root, path)?.SceneObject.SetActive(shown);

    public static bool IsShown(Transform? root, string path) => GetChild(root, path)?.SceneObject.ActiveSelf ?? false;

    /// <summary>How the log repeats what the error window says.</summary>
    public const string SaidPrefix = "level editor says: ";

    /// <summary>Shows the text in the error window (and says it in the log, for a run from a terminal or a replay).</summary>
    public static void ShowEroor(string text)
    {
        Engine.Runtime.Log.Warning(SaidPrefix + text);
        SetText(errorwnd, "wnd/Text", text);
        errorwnd?.SceneObject.SetActive(true);
    }
}
