/*
 * Turns a locale name into one of the languages that an application can ask for. Device.Language
 * calls FromLocale when no language has been set or kept, and keeps the answer. FromLocale settles
 * the script of Chinese from the second part of the name and leaves the rest to FromCode, which
 * sees just the first part.
 */
using static Kestro.SystemLanguage;

namespace Kestro;

/// <summary>The languages that a device can report.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Unknown comes first, so it is also the value of a default SystemLanguage.
    /// </summary>
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, ChineseSimplified, ChineseTraditional,
    Czech, Danish, Dutch, English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian,
    Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
    Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

/// <summary>
/// Lowercasing and splitting come before matching, so zh_TW becomes zh and tw, which gives
/// ChineseTraditional. A script in second place outranks a region after it: zh-Hans-TW is
/// ChineseSimplified.
/// </summary>
internal static class SystemLanguages
{
    /// <summary>Reads names such as <c>de</c>, <c>zh_TW</c> and <c>zh-Hans-CN</c>.</summary>
    public static SystemLanguage FromLocale(string locale) => locale.ToLowerInvariant().Split('-', '_', '.') switch
    {
        ["zh", "hant" or "tw" or "hk" or "mo", ..] => ChineseTraditional,
        ["zh", "hans" or "cn" or "sg", ..] => ChineseSimplified,
        var parts => FromCode(parts[0]),
    };

    /// <summary>
    /// Expects a lowercase code. Chinese arrives here when its second part is missing or not listed
    /// above.
    /// </summary>
    private static SystemLanguage FromCode(string code) => code switch
    {
        "af" => Afrikaans,
        "ar" => Arabic,
        "be" => Belarusian,
        "bg" => Bulgarian,
        "bs" or "hr" or "sh" or "sr" => SerboCroatian,
        "ca" => Catalan,
        "cs" => Czech,
        "da" => Danish,
        "de" => German,
        "el" => Greek,
        "en" => English,
        "es" => Spanish,
        "et" => Estonian,
        "eu" => Basque,
        "fi" => Finnish,
        "fo" => Faroese,
        "fr" => French,
        "he" => Hebrew,
        "hi" => Hindi,
        "hu" => Hungarian,
        "id" => Indonesian,
        "is" => Icelandic,
        "it" => Italian,
        "ja" => Japanese,
        "ko" => Korean,
        "lt" => Lithuanian,
        "lv" => Latvian,
        "nb" or "nn" or "no" => Norwegian,
        "nl" => Dutch,
        "pl" => Polish,
        "pt" => Portuguese,
        "ro" => Romanian,
        "ru" => Russian,
        "sk" => Slovak,
        "sl" => Slovenian,
        "sv" => Swedish,
        "th" => Thai,
        "tr" => Turkish,
        "uk" => Ukrainian,
        "vi" => Vietnamese,
        "zh" => Chinese,
        _ => Unknown,
    };
}
