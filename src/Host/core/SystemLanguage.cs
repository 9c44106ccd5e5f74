/*
 * Turns locale text into a language number that matches the platform's own numbering.
 * FromEnvironment picks which environment variable to trust and hands its text to FromLocale,
 * which strips the encoding, handles Chinese itself and looks other languages up in a fixed table.
 * Input that can't be matched ends as Unknown, so callers get a value and no exception for odd
 * locale names.
 */
namespace Host;

/// <summary>System languages in the platform's numbering (alphabetical, then the Chinese variants).</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Members without a number take the previous one plus one, so Arabic is 1 and Dutch 9. Adding
    /// a name inside a row shifts the rest of it: one more before Dutch would make Dutch 10, the
    /// same value as English.
    /// </summary>
    Afrikaans = 0, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch,
    English = 10, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic,
    Indonesian = 20, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
    Russian = 30, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
    ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>Reads the desktop's language from the usual locale variables ("zh_CN.UTF-8", "en_US"...).</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys are bare language codes, matched without regard to case. Several codes may share a
    /// language, as "he" and "iw" do for Hebrew. "zh" is absent because FromLocale answers it
    /// before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> s_byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of a locale name; Chinese is split by region or script.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // Cuts encoding and modifier, then unifies separators: "zh_CN.UTF-8" becomes "zh_CN",
        // "sr@latin" becomes "sr" and "zh-Hant-HK" becomes "zh_Hant_HK".
        var name = locale.Split('.', '@')[0].Replace('-', '_');
        // Tested after the cut, so "C.UTF-8" is caught as well.
        if (name is "C" or "POSIX") return SystemLanguage.Unknown;
        var parts = name.Split('_');
        var lang = parts[0];
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (parts.Length == 1) return SystemLanguage.Chinese;
            var rest = string.Join("_", parts.Skip(1)).ToUpperInvariant();
            // The script may stand anywhere in the remainder, but a region must be all of it:
            // "zh_TW" and "zh_Hant_HK" give traditional, while "zh_Hans_HK" leaves "HANS_HK" and
            // gives simplified, as does "zh_SG".
            if (rest.Contains("HANT") || rest is "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        return s_byCode.TryGetValue(lang, out var l) ? l : SystemLanguage.Unknown;
    }

    /// <summary>The desktop's language: LC_ALL, then LC_MESSAGES, then LANG (LANGUAGE's first entry first).</summary>
    public static SystemLanguage FromEnvironment()
    {
        var language = Environment.GetEnvironmentVariable("LANGUAGE");
        if (!string.IsNullOrEmpty(language))
        {
            // Of a list such as "de:en" only "de" is tried; if it is unknown, the later entries
            // are skipped and the locale variables decide.
            var first = FromLocale(language.Split(':')[0]);
            if (first != SystemLanguage.Unknown) return first;
        }
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            // The first variable that is set decides, even when its language is unknown: LC_ALL=C
            // with LANG=de_DE gives Unknown, not German.
            if (!string.IsNullOrEmpty(v)) return FromLocale(v);
        }
        return SystemLanguage.Unknown;
    }
}
