/*
 * Supplies the language tests with fixed texts and with doubles that write down what is asked of
 * them. Resources puts LIST and four tables built by Table into a MemoryTextResources, and the
 * recorders keep calls in lists that a test can compare afterwards. The tables are uneven: French
 * lacks only_english, German and Japanese hold good_job_! alone, and Thai is listed without a
 * table.
 */
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

/// <summary>A small in-memory game: English, French, German and Japanese tables and a list of five languages.</summary>
internal static class TestTables
{
    public const string LIST = """
    {"languages":[
      {"name":"English","local_name":"English","english_name":"english","iso_code":"en","used_in":["steam"]},
      {"name":"French","local_name":"Français","english_name":"french","iso_code":"fr","used_in":["steam"]},
      {"name":"German","local_name":"Deutsch","english_name":"german","iso_code":"de","used_in":["steam"]},
      {"name":"Japanese","local_name":"日本語","english_name":"japanese","iso_code":"ja","used_in":["steam","googlePlay"]},
      {"name":"Thai","local_name":"ไทย","english_name":"thai","iso_code":"th","used_in":["steam","googlePlay"]}
    ]}
    """;

    public static string Table(string language, params (string key, string value)[] entries)
    {
        // Going through LanguageData.ToJson keeps the tables in the format that class writes, so a
        // change of its fields needs no hand-edited JSON here.
        var data = new LanguageData { language = language, translations = new() };
        foreach (var (k, v) in entries) data.translations.Add(new LanguageData.Translation(k, v));
        return data.ToJson();
    }

    public static MemoryTextResources Resources() => new MemoryTextResources()
        .Set("languages", LIST)
        .Set("LangTxtRefs/english", Table("english",
            ("made_by_[[value]]", "Made by [[value]]"),
            ("good_job_!", "Good job !"),
            ("only_english", "Only English"),
            ("replay_[[x]]/[[y]]", "Replay: [[x]]/[[y]]")))
        .Set("LangTxtRefs/french", Table("french",
            ("made_by_[[value]]", "Créé par [[value]]"),
            ("good_job_!", "Bien joué !"),
            ("replay_[[x]]/[[y]]", "Replay : [[x]]/[[y]]")))
        .Set("LangTxtRefs/german", Table("german",
            ("good_job_!", "Gut gemacht!")))
        .Set("LangTxtRefs/japanese", Table("japanese",
            ("good_job_!", "よくできました！")));
    // "thai" has no table on purpose
}

/// <summary>
/// Several texts can share one journal, which then shows the order of refreshes across objects.
/// </summary>
internal sealed class RecordingText : ILocalisedText
{
    private readonly List<string> journal;
    private readonly string name;
    public Action? OnRefresh;

    public RecordingText(List<string> journal, string name) { this.journal = journal; this.name = name; }

    /// <summary>
    /// The name is noted before the callback runs, so refreshes set off from OnRefresh come after
    /// it in the journal.
    /// </summary>
    public void Refresh() { journal.Add(name); OnRefresh?.Invoke(); }
}

internal sealed class RecordingFonts : IFontFallback
{
    public readonly List<string> Requests = new();
    public void AddOsFonts(string charsToTest) => Requests.Add(charsToTest);
}
