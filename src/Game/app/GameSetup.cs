using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Play;

namespace Vornak.App;

/// <summary>What the game tells the engine about itself, for each world a host runs it in.</summary>
public static class GameSetup
{
    public const string PRODUCT_NAME = "Vornak";

    /// <summary>
    /// Names the world's application (and so its data folder and window) and the physics layers;
    /// <paramref name="dataFolder"/>, when given, is the data folder instead of the XDG one.
    /// </summary>
    public static Application Prepare(World world, string? dataFolder = null)
    {
        var app = Application.Of(world);
        app.ProductName = PRODUCT_NAME;
        if (dataFolder is not null) app.PersistentDataPath = dataFolder;
        GameLayers.Register();
        return app;
    }

    /// <summary>Opens the user's preferences store in the world's data folder and gives it to the world.</summary>
    public static Preferences OpenPreferences(World world) =>
        world.Services.Set(new Preferences(Application.Of(world).PersistentDataPath));

    /// <summary>The kept graphics quality, in force before the window opens (which fixes its anti-aliasing).</summary>
    public static QualityLevel UseSavedQuality(World world, Preferences preferences)
    {
        var quality = QualitySettings.Of(world);
        quality.SetQualityLevel(preferences.GetInt(UI.QualitySettingsChoice.PREFERENCE_KEY, QualitySettings.DEFAULT_LEVEL));
        return quality.Current;
    }

    /// <summary>
    /// Gives the world a language manager over the game's texts that keeps the chosen language in
    /// <paramref name="preferences"/> and starts, the first time, in the system language of the world's
    /// application; <paramref name="startLanguage"/> (the command line's) is shown for this run, unsaved.
    /// </summary>
    public static LanguageManager UseLanguages(World world, Preferences preferences, string? startLanguage = null)
    {
        var context = LanguageChoice.Of(world);
        context.Manager = new LanguageManager(context.Resources, new PreferencesLanguageSettings(preferences, Application.Of(world)));
        context.StartLanguage = startLanguage;
        return context.Manager;
    }

    /// <summary>The code of a language of the game's list, for the command line; a clear FormatException otherwise.</summary>
    public static string LanguageOption(string text, ITextResources? resources = null)
    {
        string code = LanguageManager.NormaliseCode(text);
        var listed = new LanguageManager(resources ?? AssetTextResources.FromAssets()).ListedLanguages();
        if (listed.Contains(code)) return code;
        throw new FormatException($"\"{text}\" is not a language of the game (one of {string.Join(", ", listed)})");
    }
}
