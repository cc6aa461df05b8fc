using Vornak.Engine;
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
}
