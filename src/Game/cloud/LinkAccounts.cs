using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Cloud;

/// <summary>
/// Joins the accounts of two installs. The panel shows a QR code of a short-lived, single-use token of
/// this account (the destination); the other install scans it from a picture of this screen and asks the
/// service to merge its own account (the source) into this one. This install is asked to approve, naming
/// the source's nickname and device; the service then merges and the source signs in here with a
/// single-use token.
/// </summary>
/// <remarks>
/// "Scanning" on the desktop reads a picture file: one dropped on the window while scanning, or one whose
/// path is typed. A scanned text is never logged or shown. A reply is a success only when it says so and
/// carries no error.
/// </remarks>
public sealed partial class LinkAccounts : Component
{
    public const string MERGED = "Accounts merged successfully";
    public const string WAITING = "Confirm on the other device to link the accounts";
    public const string APPROVE_TITLE = "Link accounts";
    public const string APPROVE_TEXT = "Merge the account \"[[x]]\" of the device \"[[y]]\" into this one?";
    public const string REFUSED = "The accounts were not linked";
    public const string NO_CODE = "No QR code detected";
    public const string DROP_HERE = "Drop a picture of the code here, or type its path";

    /// <summary>Shows this account's QR code.</summary>
    public RawImage? qrCodeImage;
    public GameObject? linkAccountsPanel;
    public Button? closePanel, closePanel2, scan, cancelScan;
    /// <summary>Shown while scanning: where a picture is dropped, with the path field.</summary>
    public GameObject? scanImage;
    public InputField? picturePath;
    public Button? scanPath;
    public Text? status;
    public FirebaseUtils? backend;

    public bool isScanning;
    /// <summary>The destination token the QR code shows; never logged.</summary>
    public string? MergeAccountToken { get; private set; }
    /// <summary>When the token shown runs out.</summary>
    public DateTimeOffset TokenExpires { get; private set; }
    /// <summary>True while a merge of this install's account waits for the other install's approval.</summary>
    public bool WaitingForApproval { get; private set; }

    private Texture2D? qrTexture;
    private Alert? ownConfirm;
    // the account the shown token belongs to; another signed in shows another code
    private string? tokenOwner;
    private FirebaseUtils? listening;
    private bool started;
    private long opening;
    // the service keeps one live token per account, so token requests go one at a time: two in flight
    // may be stored in the other order than they are answered, and the code shown would be the dead one
    private bool asking, askAgain;

    private FirebaseUtils? Backend => backend.IsAlive() ? backend : FirebaseUtils.Of(World);

    [GeneratedRegex("^[A-Za-z0-9_-]{16,256}$")]
    private static partial Regex TokenPattern();

    /// <summary>Whether a scanned text has a token's form (anything else is not sent).</summary>
    public static bool IsToken(string? text) => text is not null && TokenPattern().IsMatch(text);

    protected override void Start()
    {
        started = true;
        scan.OrNull()?.onClick.AddListener(ScanQRCode);
        closePanel.OrNull()?.onClick.AddListener(Close);
        closePanel2.OrNull()?.onClick.AddListener(Close);
        cancelScan.OrNull()?.onClick.AddListener(StopScanning);
        scanPath.OrNull()?.onClick.AddListener(() => ScanFile(picturePath.IsAlive() ? picturePath.Text.Trim() : ""));
        scanImage.OrNull()?.SetActive(false);
        NewToken();
    }

    protected override void OnEnable()
    {
        Application.Of(World).FilesDropped += OnFilesDropped;
        listening = Backend;
        if (listening is not null) listening.onUserStatusChanged += OnUserStatusChanged;
        if (started) NewToken();
    }

    private void OnUserStatusChanged()
    {
        // another account shows its own code; one that was not signed in yet gets its code now
        if (Backend is { } b && b.IsUserConnected() && (MergeAccountToken is null ? !asking : b.UserId != tokenOwner)) NewToken();
    }

    protected override void OnDisable()
    {
        Application.Of(World).FilesDropped -= OnFilesDropped;
        if (listening is not null) listening.onUserStatusChanged -= OnUserStatusChanged;
        listening = null;
        StopScanning();
        // the token shown is no use once the panel is gone; the service lets it run out
        opening++;
        askAgain = false;
        MergeAccountToken = null;
        CancelInvoke(nameof(NewToken));
    }

    private void Close()
    {
        StopScanning();
        linkAccountsPanel.OrNull()?.SetActive(false);
    }

    /// <summary>A fresh destination token from the service, shown as the QR code; a new one comes before it runs out.</summary>
    public void NewToken()
    {
        var b = Backend;
        if (b is null || !b.IsUserConnected())
        {
            Say(CloudMenuBackend.NOT_SIGNED_IN);
            return;
        }
        MergeAccountToken = null;
        if (asking)
        {
            askAgain = true;
            return;
        }
        asking = true;
        long asked = ++opening;
        string? owner = b.UserId;
        b.Functions.CreateMergeToken("destination", r =>
        {
            asking = false;
            if (IsDestroyed) return;
            if (askAgain)
            {
                askAgain = false;
                NewToken();
                return;
            }
            if (asked != opening) return;
            if (!r.Ok || r.Value is not { } t || !IsToken(t.Token))
            {
                Log.Error("Error getting a link token: " + (r.Ok ? "the service gave no token" : r.Message));
                Say(REFUSED);
                return;
            }
            MergeAccountToken = t.Token;
            TokenExpires = t.Expires;
            if (status.IsAlive() && status.Value == LanguageChoice.GetTranslationDynamic(CloudMenuBackend.NOT_SIGNED_IN)) status.Value = "";
            tokenOwner = owner;
            qrTexture ??= new Texture2D(256, 256, "QR code") { FilterMode = FilterMode.POINT };
            qrTexture.SetTopDownRgba(QrCodes.Encode(t.Token, 256, 256), 256, 256);
            if (qrCodeImage.IsAlive()) qrCodeImage.texture = qrTexture;
            double seconds = (t.Expires - DateTimeOffset.UtcNow).TotalSeconds;
            Invoke(nameof(NewToken), (float)Math.Clamp(seconds - 5, 5, 600));
        });
    }

    public void ScanQRCode()
    {
        isScanning = true;
        scanImage.OrNull()?.SetActive(true);
        Say(DROP_HERE);
    }

    public void StopScanning()
    {
        if (!isScanning) return;
        isScanning = false;
        scanImage.OrNull()?.SetActive(false);
    }

    private void OnFilesDropped(string[] paths)
    {
        if (isScanning && paths.Length > 0) ScanFile(paths[0]);
    }

    /// <summary>Reads the QR code of a picture file and, when it holds a token, merges this account into that one.</summary>
    public void ScanFile(string path)
    {
        if (!isScanning || string.IsNullOrEmpty(path)) return;
        if (!QrCodes.TryScanFile(path, Application.Of(World).Images, out string text, out string error) || !IsToken(text))
        {
            Log.Info(error.Length > 0 ? error : "The QR code holds no link token");
            Say(NO_CODE);
            return;
        }
        // one scan sends one request
        StopScanning();
        MergeAccounts(text);
    }

    /// <summary>Asks the service to merge this account (the source) into the one whose token was scanned.</summary>
    public void MergeAccounts(string destinationToken)
    {
        var b = Backend;
        if (b is null || !b.IsUserConnected())
        {
            // the scanned code stays good: the player scans it again once signed in
            Say(CloudMenuBackend.NOT_SIGNED_IN);
            return;
        }
        b.Functions.CreateMergeToken("source", source =>
        {
            if (IsDestroyed) return;
            if (!source.Ok || source.Value is not { } own || !IsToken(own.Token))
            {
                Log.Error("Error getting a link token: " + (source.Ok ? "the service gave no token" : source.Message));
                Say(REFUSED);
                return;
            }
            b.Functions.RequestMerge(destinationToken, own.Token, DeviceName(), r =>
            {
                if (IsDestroyed) return;
                if (!r.Ok || r.Value is not { Succeeded: true })
                {
                    Log.Error("Error linking the accounts: " + (r.Ok ? r.Value?.Error ?? "no answer" : r.Message));
                    Say(REFUSED);
                    return;
                }
                WaitingForApproval = true;
                Say(WAITING);
            });
        });
    }

    /// <summary>The other install asks to merge its account into this one: the player approves or refuses.</summary>
    public void AskApproval(CloudNotification request)
    {
        string? id = Values.AsString(request.Fields["RequestId"]) ?? request.Id;
        string nickname = Values.AsString(request.Fields["SourceNickname"]) ?? "";
        string device = Values.AsString(request.Fields["SourceDevice"]) ?? "";
        if (Backend is not { } b) return;
        var alert = Alert.Of(World) ?? (ownConfirm ??= ConfirmBox.Build(World, Transform, "OK", "Cancel"));
        string text = LanguageChoice.GetTranslationDynamic(APPROVE_TEXT).Replace("[[x]]", nickname, StringComparison.Ordinal)
            .Replace("[[y]]", device, StringComparison.Ordinal);
        alert.ShowAlert(LanguageChoice.GetTranslationDynamic(APPROVE_TITLE), text, () => Answer(b, id, true), () => Answer(b, id, false));
    }

    private void Answer(FirebaseUtils b, string requestId, bool approve)
    {
        b.Functions.AnswerMerge(requestId, approve, r =>
        {
            if (!approve) return;
            if (!r.Ok || r.Value is not { Succeeded: true })
            {
                Log.Error("Error linking the accounts: " + (r.Ok ? r.Value?.Error ?? "no answer" : r.Message));
                ShowToast(REFUSED);
                return;
            }
            ShowToast(MERGED);
            // this account now holds the other's maps and statistics
            b.ReloadUser();
        });
    }

    /// <summary>The other install answered this install's merge: when it approved, this install signs in where its account went.</summary>
    public void MergeAnswered(bool merged)
    {
        WaitingForApproval = false;
        ShowToast(merged ? MERGED : REFUSED);
        if (merged) Backend?.ReloadUser();
    }

    /// <summary>The confirmation box made when the scene had none (for tests and tools).</summary>
    public Alert? OwnConfirm => ownConfirm;

    /// <summary>A short label of this device for the other install's question.</summary>
    public static string DeviceName()
    {
        string name = Environment.MachineName;
        name = new string(name.Where(c => !char.IsControl(c)).ToArray());
        return name.Length > 64 ? name[..64] : name;
    }

    private void Say(string english)
    {
        if (status.IsAlive()) status.Value = LanguageChoice.GetTranslationDynamic(english);
        else ShowToast(english);
    }

    private void ShowToast(string english)
    {
        string text = LanguageChoice.GetTranslationDynamic(english);
        var toast = Toast.Of(World);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }
}
