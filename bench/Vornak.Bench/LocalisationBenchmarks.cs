using BenchmarkDotNet.Attributes;
using Vornak.Localisation;

namespace Vornak.Bench;

/// <summary>
/// Run-time texts are translated whenever a card or toast is filled; a language change re-translates every
/// registered text. Both should stay well under a frame for a full menu (a few hundred texts).
/// </summary>
[MemoryDiagnoser]
public class LocalisationBenchmarks
{
    private sealed class Text : ILocalisedText
    {
        private readonly LanguageManager manager;
        public string Shown = "";
        public Text(LanguageManager manager) { this.manager = manager; }
        public void Refresh() => Shown = manager.ResolveText("made_by_[[value]]", "Made by [[value]]", t => Placeholders.Replace(t, "Ada"), Shown).Text;
    }

    private LanguageManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        // language changes log each switch; keep the console for the results
        Vornak.Engine.Log.Enabled = false;
        var english = new LanguageData { language = "english", translations = new() };
        var french = new LanguageData { language = "french", translations = new() };
        for (int i = 0; i < 300; i++)
        {
            english.translations.Add(new LanguageData.Translation("text_" + i, "Text " + i));
            french.translations.Add(new LanguageData.Translation("text_" + i, "Texte " + i));
        }
        english.translations.Add(new LanguageData.Translation("made_by_[[value]]", "Made by [[value]]"));
        french.translations.Add(new LanguageData.Translation("made_by_[[value]]", "Créé par [[value]]"));
        var res = new MemoryTextResources()
            .Set("languages", """{"languages":[{"english_name":"english"},{"english_name":"french"}]}""")
            .Set("LangTxtRefs/english", english.ToJson())
            .Set("LangTxtRefs/french", french.ToJson());
        manager = new LanguageManager(res);
        manager.Start();
        for (int i = 0; i < 300; i++) manager.Register(new Text(manager));
    }

    [Benchmark]
    public string TranslateDynamic() => manager.Translate("Made by [[value]]", "Ada");

    [Benchmark]
    public string Key() => LanguageChoice.GetKey("Your map must be validated if you want to publish it (you need to play it once)");

    /// <summary>Switching back and forth: loads and parses the French table, then refreshes 300 texts, twice.</summary>
    [Benchmark]
    public void SwitchLanguage()
    {
        manager.SelectLanguage("french");
        manager.SelectLanguage("english");
    }
}
