using System.Globalization;
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.UI;

/// <summary>
/// Sharing on the desktop, which has no share sheet: the text and the address go to the clipboard, a
/// picture of the screen into the data folder's pictures/, and a toast says where.
/// </summary>
public static class ShareSheet
{
    public const string FOLDER = "pictures";
    public const string SHARED = "The link is copied. Its picture is in [[value]]";

    /// <summary>Shares <paramref name="text"/> and <paramref name="address"/>; <paramref name="doneCallBack"/> gets 0 at once. Returns the picture's path.</summary>
    public static string Share(World world, string text, string address, Action<int>? doneCallBack)
    {
        var app = Application.Of(world);
        app.ClipboardText = string.IsNullOrEmpty(text) ? address : text + "\n" + address;
        string file = Path.Combine(app.PersistentDataPath, FOLDER, "vornak-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        TryCapture(app, file);
        string said = Placeholders.Replace(LanguageChoice.Of(world).Manager.GetTranslationDynamic(SHARED), file);
        if (Toast.Of(world) is { } toast) toast.Show(said);
        else Log.Info(said);
        doneCallBack?.Invoke(0);
        return file;
    }

    /// <summary>Takes a picture of the screen into <paramref name="file"/>, making its folder; false (logged) when the folder can't be made.</summary>
    public static bool TryCapture(Application app, string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            app.CaptureScreenshot(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No picture for the share: " + e.Message);
            return false;
        }
    }
}
