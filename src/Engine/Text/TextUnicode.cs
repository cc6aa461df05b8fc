/*
 * Classifies single Unicode codepoints so that text can be split into runs, ordered by direction
 * and broken into lines. A caller walks UTF-16 text with ReadCodepoint, moving on by the unit
 * count it returns, and hands each codepoint to the other methods. Script and general category
 * come from HarfBuzz's Unicode functions, while break rules, ignorable characters and bidi blocks
 * are fixed, inclusive ranges. There is no state between calls, so the predicates can be asked in
 * any order, and a character may satisfy several of them.
 */
using HarfBuzzSharp;

namespace Vornak.Engine.Text;

/// <summary>Bidi character classes, reduced to what the simple bidi pass needs.</summary>
internal enum BidiClass : byte { L, R, AL, EN, AN, NSM, WS, ON }

/// <summary>Character properties used by itemizing, bidi and line breaking.</summary>
internal static class TextUnicode
{
    private static readonly UnicodeFunctions Unicode = UnicodeFunctions.Default;

    /// <summary>The codepoint at <paramref name="index"/>; an unpaired surrogate reads as U+FFFD.</summary>
    internal static int ReadCodepoint(ReadOnlySpan<char> text, int index, out int units)
    {
        // The index must lie inside the text. Callers add units to reach the next codepoint: D83D
        // DE00 gives U+1F600 with units 2, while a plain letter gives units 1.
        char c = text[index];
        units = 1;
        if (char.IsHighSurrogate(c))
        {
            if (index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                units = 2;
                return char.ConvertToUtf32(c, text[index + 1]);
            }
            // Units stays 1 here, so a char following the lone high surrogate is still read on its
            // own.
            return 0xFFFD;
        }
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    internal static Script GetScript(int cp) => Unicode.GetScript(cp);

    internal static UnicodeGeneralCategory GetCategory(int cp) => Unicode.GetGeneralCategory(cp);

    /// <summary>Marks and joiners shape with the character before them, so they stay in its run and face.</summary>
    internal static bool AttachesToPrevious(int cp)
    {
        // Joiners have the category Format, so the mark test below would not catch them.
        if (cp == 0x200C || cp == 0x200D) return true; // ZWNJ, ZWJ
        if ((cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF)) return true; // variation selectors
        var cat = GetCategory(cp);
        return cat == UnicodeGeneralCategory.NonSpacingMark || cat == UnicodeGeneralCategory.SpacingMark
            || cat == UnicodeGeneralCategory.EnclosingMark;
    }

    /// <summary>
    /// Characters that normally show nothing, such as the soft hyphen U+00AD. This overlaps with
    /// AttachesToPrevious: U+200D and the variation selectors satisfy both, so neither test can
    /// stand in for the other.
    /// </summary>
    internal static bool IsDefaultIgnorable(int cp) =>
        cp == 0x00AD || cp == 0x034F || cp == 0x061C || (cp >= 0x115F && cp <= 0x1160) || (cp >= 0x17B4 && cp <= 0x17B5)
        || (cp >= 0x180B && cp <= 0x180F) || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x202A && cp <= 0x202E)
        || (cp >= 0x2060 && cp <= 0x206F) || cp == 0x3164 || (cp >= 0xFE00 && cp <= 0xFE0F) || cp == 0xFEFF
        || cp == 0xFFA0 || (cp >= 0x1BCA0 && cp <= 0x1BCA3) || (cp >= 0x1D173 && cp <= 0x1D17A) || (cp >= 0xE0000 && cp <= 0xE0FFF);

    /// <summary>Spaces a line may break after; they hang past the line end.</summary>
    internal static bool IsBreakingSpace(int cp) =>
        cp == ' ' || cp == '\t' || cp == 0x1680 || (cp >= 0x2000 && cp <= 0x2006) || (cp >= 0x2008 && cp <= 0x200A)
        || cp == 0x205F || cp == 0x3000 || cp == '\r';

    /// <summary>Characters of scripts written without spaces, where a line may break between any two.</summary>
    internal static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FFF)      // radicals
        || (cp >= 0x3000 && cp <= 0x303F)   // CJK punctuation
        || (cp >= 0x3040 && cp <= 0x30FF)   // kana
        || (cp >= 0x3100 && cp <= 0x31FF)   // bopomofo, kana extensions
        || (cp >= 0x3400 && cp <= 0x4DBF)
        || (cp >= 0x4E00 && cp <= 0x9FFF)
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFF60)   // full-width forms
        || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Closing punctuation and small kana that must not start a line.</summary>
    internal static bool NoBreakBefore(int cp) => cp switch
    {
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0x30FB or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF01 or 0xFF09 or 0x300D
            or 0x300F or 0x3011 or 0x3009 or 0x300B or 0x3015 or 0x30FC or 0x3005 or 0x309D or 0x309E or 0x30FD
            or 0x30FE or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087
            or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7
            or '!' or ')' or ',' or '.' or ':' or ';' or '?' or ']' or '}' or 0x2026 => true,
        _ => false,
    };

    /// <summary>Opening brackets that must not end a line.</summary>
    internal static bool NoBreakAfter(int cp) => cp switch
    {
        0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0x3014 or '(' or '[' or '{' => true,
        _ => false,
    };

    /// <summary>
    /// The order of the tests decides the result: digits, direction marks and combining marks are
    /// picked out first, because the block and letter tests further down would class many of them
    /// differently.
    /// </summary>
    internal static BidiClass GetBidiClass(int cp)
    {
        // Must precede the ASCII branch, which would return ON for a digit.
        if (cp >= '0' && cp <= '9') return BidiClass.EN;
        if (cp < 0x80)
        {
            if ((cp >= 'A' && cp <= 'Z') || (cp >= 'a' && cp <= 'z')) return BidiClass.L;
            return cp == ' ' || cp == '\t' ? BidiClass.WS : BidiClass.ON;
        }
        // LRM and RLM are format characters, not letters, so without these explicit cases they
        // would end as ON and lose their direction.
        if (cp == 0x200E) return BidiClass.L;  // LRM
        if (cp == 0x200F) return BidiClass.R;  // RLM
        if (cp == 0x061C) return BidiClass.AL; // ALM
        // Arabic-Indic digits sit in the Arabic block and count as letters below, so they would
        // otherwise become AL.
        if (cp >= 0x0660 && cp <= 0x0669) return BidiClass.AN;
        if (cp >= 0x06F0 && cp <= 0x06F9) return BidiClass.EN;
        if (cp >= 0xFF10 && cp <= 0xFF19) return BidiClass.EN;
        var cat = GetCategory(cp);
        // Tested before the blocks, so a mark is NSM whatever its script: U+0301 and U+064B both
        // are. Spacing marks are left out here and count as letters below.
        if (cat == UnicodeGeneralCategory.NonSpacingMark || cat == UnicodeGeneralCategory.EnclosingMark) return BidiClass.NSM;
        bool rtlBlock = (cp >= 0x0590 && cp <= 0x05FF) || (cp >= 0x07C0 && cp <= 0x085F) || (cp >= 0xFB1D && cp <= 0xFB4F)
            || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF);
        bool arabicBlock = (cp >= 0x0600 && cp <= 0x07BF) || (cp >= 0x0860 && cp <= 0x08FF) || (cp >= 0xFB50 && cp <= 0xFDFF)
            || (cp >= 0xFE70 && cp <= 0xFEFF);
        if (cat == UnicodeGeneralCategory.SpaceSeparator) return BidiClass.WS;
        // Decimal digits not caught above take the direction of their block: Devanagari U+0966
        // becomes L, NKo U+07C0 becomes R.
        bool letter = cat is UnicodeGeneralCategory.UppercaseLetter or UnicodeGeneralCategory.LowercaseLetter
            or UnicodeGeneralCategory.TitlecaseLetter or UnicodeGeneralCategory.ModifierLetter or UnicodeGeneralCategory.OtherLetter
            or UnicodeGeneralCategory.SpacingMark or UnicodeGeneralCategory.LetterNumber or UnicodeGeneralCategory.DecimalNumber;
        // The letter U+0627 gives AL, while the Arabic comma U+060C is punctuation and gives ON.
        if (arabicBlock) return letter || cat == UnicodeGeneralCategory.Format ? BidiClass.AL : BidiClass.ON;
        if (rtlBlock) return letter ? BidiClass.R : BidiClass.ON;
        // Outside the right-to-left blocks, letters of any script are L, such as U+00E9 or U+4E00;
        // symbols such as U+20AC are ON.
        return letter ? BidiClass.L : BidiClass.ON;
    }
}
