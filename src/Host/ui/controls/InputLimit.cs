using System.Text;
using System.Text.RegularExpressions;
using Engine.Scene;
using Engine.UI.Controls;

namespace Host;

/// <summary>
/// Filters what is typed or pasted into the input field on its object: special characters (line breaks,
/// tabs, ASCII and full-width punctuation) are reported and refused unless <see cref="canSpChar"/>, and the
/// text may not grow beyond <see cref="MaxLimit"/> by weighted length (letters 1, Chinese characters 2).
/// </summary>
public class InputLimit : Behaviour
{
    public InputField? inputField;
    public int MaxLimit = 12;
    public bool canSpChar;
    public Action? overLengthEvent;
    public Action<string>? spCharEvent;
    public readonly Regex reg = new(SpecialPattern, RegexOptions.CultureInvariant);

    /// <summary>One special character: line feed, carriage return, tab, ASCII punctuation and space, and full-width punctuation.</summary>
    public const string SpecialPattern = "[\\n\\r\\t _`~!@#$%^&*()+=|{}':;,\\[\\].<>/?！@#￥%…&*（）—+|{}【】‘；：”“’。，、？]";

    private Func<string, int, char, char>? _validator;

    protected override void Awake() => Hook();

    protected override void Start() => Hook();

    private void Hook()
    {
        inputField ??= GetComponent<InputField>();
        if (inputField == null) return;
        _validator ??= Validate;
        inputField.OnValidateInput = _validator;
    }

    /// <summary>The weighted length: each UTF-16 unit counts its UTF-8 byte count, at most 2.</summary>
    public static int CheckLength(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int n = 0;
        foreach (char c in str) n += c < 0x80 ? 1 : 2; // two or more bytes count 2 (a lone surrogate encodes as three)
        return n;
    }

    private char Validate(string text, int index, char added)
    {
        string one = added.ToString();
        if (reg.IsMatch(one))
        {
            try { spCharEvent?.Invoke(one); }
            catch (Exception e) { Engine.Runtime.Log.Error($"special character callback failed: {e}"); }
            if (!canSpChar) return '\0';
        }
        int weight = added < 0x80 ? 1 : 2;
        if (CheckLength(text) + weight > MaxLimit)
        {
            try { overLengthEvent?.Invoke(); }
            catch (Exception e) { Engine.Runtime.Log.Error($"over-length callback failed: {e}"); }
            return '\0';
        }
        return added;
    }

    protected override void OnDestroy()
    {
        overLengthEvent = null;
        spCharEvent = null;
        if (inputField is { IsAlive: true } f && f.OnValidateInput == _validator) f.OnValidateInput = null;
    }
}
