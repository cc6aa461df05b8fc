using System.Text;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;

namespace Vornak.Replays;

/// <summary>Authoring aid of the tile tutorials: the English table's lines their texts still need.</summary>
public static class TutorialTexts
{
    /// <summary>
    /// Logs, as one line, the English table's entries missing for the tutorial's tile name, its demo map's
    /// name and each replay's title and comment, in that order; texts the table has add nothing.
    /// </summary>
    public static string PrintTranslations(this TileTutorialReplays tutorial, LanguageManager languages)
    {
        var line = new StringBuilder();
        line.Append(languages.GetJSONString(tutorial.tileName));
        line.Append(languages.GetJSONString(tutorial.map?.name ?? ""));
        foreach (var r in tutorial.tutorialReplays)
        {
            line.Append(languages.GetJSONString(r?.name ?? ""));
            line.Append(languages.GetJSONString(r?.comment ?? ""));
        }
        string text = line.ToString();
        Log.Info(text);
        return text;
    }
}
