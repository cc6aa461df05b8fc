using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// Builds a link challenge for one map: its message, and for an administrator the coins and a usage limit
/// (the service checks the claim and refuses otherwise). Once the service stored it, the web address goes to
/// the clipboard and the link is shared.
/// </summary>
public sealed class CreateLinkPage : Component
{
    public const string DEFAULT_MESSAGE = "I bet you can't solve this awesome map !";
    public const string COPIED = "Link Copied to ClipBoard : [[value]]";
    public const string PICTURE = "The picture is in [[value]]";
    public const string CREATING = "Please wait...";

    public Text? mapName;
    public InputField? message;
    public InputField? adminCoinRewards, adminUsageLimit;
    /// <summary>Holds the admin inputs; shown to an administrator only.</summary>
    public GameObject? adminInputs;
    public Button? validate, buttonCopyToClipboard, goBack, goBack2;
    /// <summary>What the service said when it refused, or what the page is doing.</summary>
    public Text? status;
    /// <summary>Where back leads (the page the player came from); the page hides itself when unset.</summary>
    public Action? back;
    /// <summary>Shares with a picture of the screen (where the page has no router: the win screen).</summary>
    public bool shareWithScreenshot;
    /// <summary>The service; the world's when unset.</summary>
    public ILinkService? links;

    /// <summary>The challenge being built, and the one the service stored.</summary>
    public LinkDraft? draft;
    public LinkInfo? link;
    public Map? m;

    private bool busy;

    public bool Busy => busy;

    private ILinkService? Links => links ?? LinkServices.Of(World);

    private string T(string english) => LanguageChoice.Of(World).Manager.GetTranslationDynamic(english);

    protected override void Start()
    {
        validate.OrNull()?.onClick.AddListener(Create);
        buttonCopyToClipboard.OrNull()?.onClick.AddListener(() => { if (link is not null) CopyToClipboard(link); });
        goBack.OrNull()?.onClick.AddListener(Back);
        goBack2.OrNull()?.onClick.AddListener(Back);
    }

    /// <summary>The moves of the map's solution; 0 without one.</summary>
    public static int SolutionMoves(Map map)
    {
        var s = map.solution;
        if (s is null) return 0;
        if (s.moves > 0) return s.moves;
        int rolls = 0;
        foreach (var e in s.replayEvents) if (!e.action) rolls++;
        return rolls;
    }

    /// <summary>Prepares a new challenge for <paramref name="map"/>.</summary>
    public void SetLink(Map map)
    {
        buttonCopyToClipboard.OrNull()?.GameObject.SetActive(false);
        validate.OrNull()?.GameObject.SetActive(true);
        m = map;
        link = null;
        busy = false;
        var l = Links;
        bool admin = l is { IsAdmin: true };
        string nickname = l?.Nickname is { } n ? n : "NotConnectedUser";
        draft = new LinkDraft
        {
            map = map,
            coin = SolutionMoves(map),
            message = T(DEFAULT_MESSAGE) + "\n" + nickname,
            adminOrigin = admin,
        };
        // the admin inputs are offered to an administrator only; the service decides in any case
        adminInputs.OrNull()?.SetActive(admin);
        if (adminCoinRewards.IsAlive()) adminCoinRewards.Text = draft.coin.ToString(CultureInfo.InvariantCulture);
        if (adminUsageLimit.IsAlive()) adminUsageLimit.Text = "";
        // a player's map name: shown as it is
        if (mapName.IsAlive()) mapName.Value = map.name ?? "";
        if (message.IsAlive()) message.Text = OneLine(draft.message);
        Say("");
    }

    /// <summary>A message as a one-line field shows it.</summary>
    public static string OneLine(string text) => text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');

    private void Say(string translated)
    {
        if (!status.IsAlive()) return;
        status.Value = translated;
    }

    /// <summary>Sends the challenge to the service; a refusal is shown and the page stays as it was.</summary>
    public void Create()
    {
        var l = Links;
        if (busy || draft is null || m is null) return;
        if (l is null)
        {
            Say(T(Menu.SERVICE_NEEDED));
            return;
        }
        if (l.IsAdmin)
        {
            if (adminCoinRewards.IsAlive() && int.TryParse(adminCoinRewards.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int coin)) draft.coin = coin;
            if (adminUsageLimit.IsAlive() && int.TryParse(adminUsageLimit.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int limit)) draft.usageLimit = limit;
        }
        // the field shows one line: the message keeps its line break unless the player wrote another one
        if (message.IsAlive() && message.Text != OneLine(draft.message)) draft.message = message.Text;
        busy = true;
        Say(T(CREATING));
        var map = m;
        l.CreateLink(draft, (stored, error) =>
        {
            if (IsDestroyed) return;
            busy = false;
            if (stored is null)
            {
                Say(error);
                return;
            }
            Say("");
            link = stored;
            l.LogEvent("share", ("mapId", map.path ?? ""), ("linkId", stored.code));
            buttonCopyToClipboard.OrNull()?.GameObject.SetActive(true);
            validate.OrNull()?.GameObject.SetActive(false);
            CopyToClipboard(stored);
            if (!shareWithScreenshot)
            {
                l.Share(stored, false, _ => Back());
                return;
            }
            // the picture shows the map and the result, not this page
            GameObject.SetActive(false);
            string? picture = l.Share(stored, true, null);
            if (picture is not null) Toast.Of(World)?.Show(Placeholders.Replace(T(PICTURE), picture));
        });
    }

    /// <summary>Puts the web address on the clipboard and says so.</summary>
    public void CopyToClipboard(LinkInfo stored)
    {
        var l = Links;
        if (l is null) return;
        string address = l.WebAddress(stored.code);
        Application.Of(World).ClipboardText = address;
        Toast.Of(World)?.Show(Placeholders.Replace(T(COPIED), address));
    }

    public void Back()
    {
        if (back is not null) back();
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Takes a typed or pasted code (or one an incoming link hands over), asks the service for its link and
/// says why it can't be used, or opens its alert.
/// </summary>
public sealed class UseLinkPage : Component, IUseLinkPage
{
    public const string TOO_SHORT = "The link/code is invalid. It's too short.";
    public const string NOT_FOUND = "Link not found. It might have been deleted or the code is wrong.";
    public const string ALREADY_USED = "You already used this link";
    public const string MAX_USAGE = "The link had a maximum number of usage, and it has been reached";
    public const string TOO_SOON = "The link is not active yet. It will be available on [[value]].";
    public const string TOO_LATE = "The link is not available anymore. It closed on [[value]].";
    public const string LOOKING = "Please wait...";

    public InputField? input;
    public Button? validate;
    public Text? errorMessage;
    /// <summary>The alert's template (carries <see cref="DeepLinkAlertPage"/>); kept inactive.</summary>
    public GameObject? linkAlertPrefab;
    public Button[] backButtons = Array.Empty<Button>();
    /// <summary>Where back leads; the page hides itself when unset.</summary>
    public Action? back;
    public ILinkService? links;

    private bool busy;

    private ILinkService? Links => links ?? LinkServices.Of(World);

    private string T(string english) => LanguageChoice.Of(World).Manager.GetTranslationDynamic(english);

    /// <summary>True while the service has not answered the last code.</summary>
    public bool Busy => busy;

    /// <summary>The message shown, "" for none.</summary>
    public string Message => errorMessage.IsAlive() ? errorMessage.Value : "";

    protected override void Start()
    {
        Say("");
        validate.OrNull()?.onClick.AddListener(Validate);
        input.OrNull()?.onSubmit.AddListener(_ => Validate());
        foreach (var b in backButtons) b.OrNull()?.onClick.AddListener(Back);
    }

    private void Back()
    {
        if (back is not null) back();
        else GameObject.SetActive(false);
    }

    private void Say(string translated)
    {
        if (errorMessage.IsAlive()) errorMessage.Value = translated;
    }

    private void Validate()
    {
        string typed = input.IsAlive() ? input.Text : "";
        // what a player pasted is not logged: it may be anything
        var l = Links;
        string code = l is null ? typed.Trim() : l.CodeFrom(typed);
        Log.Info("code after replace:" + (code.Length <= 12 ? code : code[..12] + "…"));
        Open(code);
    }

    public void SetCode(string code)
    {
        if (input.IsAlive()) input.Text = code ?? "";
    }

    /// <summary>The page's words for a link that can't be used.</summary>
    public static string Reason(LinkVerdict why, LinkInfo link, Func<string, string> translate, Func<DateTimeOffset, string> date) => why switch
    {
        LinkVerdict.USER_ALREADY_USED_IT => translate(ALREADY_USED),
        LinkVerdict.MAX_USAGE_REACHED => translate(MAX_USAGE),
        LinkVerdict.TOO_SOON => Placeholders.Replace(translate(TOO_SOON), date(link.startDate)),
        LinkVerdict.TOO_LATE => Placeholders.Replace(translate(TOO_LATE), date(link.endDate)),
        _ => "",
    };

    /// <summary>Looks the code up and shows why its link can't be used, or its alert.</summary>
    public void Open(string code)
    {
        code ??= "";
        if (code.Length < 3)
        {
            Say(T(TOO_SHORT));
            return;
        }
        var l = Links;
        if (l is null)
        {
            Say(T(Menu.SERVICE_NEEDED));
            return;
        }
        if (busy) return;
        busy = true;
        Say(T(LOOKING));
        l.GetLink(code, (link, error) =>
        {
            if (IsDestroyed) return;
            busy = false;
            if (link is null)
            {
                // a failed read says what the service said; the page stays usable for another try
                Say(error.Length > 0 ? error : T(NOT_FOUND));
                return;
            }
            if (link.verdict != LinkVerdict.NONE)
            {
                Say(Reason(link.verdict, link, T, l.FormatDate));
                return;
            }
            Say("");
            if (!linkAlertPrefab.IsAlive()) return;
            var alert = Instantiate(linkAlertPrefab);
            alert.Name = "Link Alert";
            alert.SetActive(true);
            alert.GetComponent<DeepLinkAlertPage>()?.SetLink(link);
            var carousel = MultipleAlerts.Of(World);
            if (carousel.IsAlive()) carousel.SetAlerts(new[] { alert });
        });
    }
}

/// <summary>
/// The alert of a usable link challenge: its title (with its end date and its uses when it has limits),
/// message, coins and map, and the button that plays the map as the challenge.
/// </summary>
public sealed class DeepLinkAlertPage : Component
{
    public const string TEMPORARY = "Temporary link (ends on [[value]])";
    public const string LINK = "Link";
    public const string CHALLENGE = "Link Challenge";
    public const string MAP_MISSING = "Error loading the map (it might have been deleted)";
    public const string LOADING_MAP = "Please wait...";

    public Text? title, message, rewards, mapName;
    public Button? playMap;
    public PersistentInfos? persistentInfos;
    public MapList? runtimeMaps;
    public ILinkService? links;
    /// <summary>Colour of the map's place when the map can't be had.</summary>
    public Color errorColor = new(1f, 0f, 0f, 1f);

    /// <summary>The link shown, and the maps it opens once found.</summary>
    public LinkInfo? link;
    public Map[] maps = Array.Empty<Map>();

    private ILinkService? Links => links ?? LinkServices.Of(World);

    private string T(string english) => LanguageChoice.Of(World).Manager.GetTranslationDynamic(english);

    /// <summary>The title: "Link", or the end date of a temporary one; then the uses of a limited one, as "(3/10)".</summary>
    public static string TitleOf(LinkInfo link, Func<string, string> translate, Func<DateTimeOffset, string> date)
    {
        string t = link.hasDateLimit ? Placeholders.Replace(translate(TEMPORARY), date(link.endDate)) : translate(LINK);
        if (link.hasUsageLimit)
            t += "(" + link.currentUsage.ToString(CultureInfo.InvariantCulture) + "/" + link.usageLimit.ToString(CultureInfo.InvariantCulture) + ")";
        return t;
    }

    public void SetLink(LinkInfo l)
    {
        link = l;
        maps = Array.Empty<Map>();
        var service = Links;
        Func<DateTimeOffset, string> date = service is null ? d => d.ToString("g", CultureInfo.CurrentCulture) : service.FormatDate;
        if (title.IsAlive()) title.Value = TitleOf(l, T, date);
        // another player's message: shown as it is
        if (message.IsAlive()) message.Value = l.message ?? "";
        if (rewards.IsAlive()) rewards.Value = l.coin.ToString(LanguageCulture.Of(World));
        if (playMap.IsAlive())
        {
            playMap.onClick.RemoveAllListeners();
            playMap.Interactable = false;
            playMap.onClick.AddListener(Play);
        }
        if (mapName.IsAlive()) mapName.Value = T(LOADING_MAP);
        if (service is null) return;
        service.FindMaps(l, (found, error) =>
        {
            if (IsDestroyed || !ReferenceEquals(link, l)) return;
            try { ShowMaps(found, error); }
            catch (Exception e) { Log.Error("The link's map could not be shown: " + e.Message, this); }
        });
    }

    private void ShowMaps(Map[]? found, string error)
    {
        if (found is null || found.Length == 0)
        {
            if (found is not null) Log.Warning("The link does not point to an existing map");
            if (mapName.IsAlive())
            {
                mapName.Value = found is null ? error : T(MAP_MISSING);
                mapName.Color = errorColor;
            }
            return;
        }
        Log.Info(found.Length + " maps");
        maps = found;
        if (mapName.IsAlive()) mapName.Value = found.Length == 1 ? found[0].name ?? "" : found.Length.ToString(LanguageCulture.Of(World)) + " maps";
        if (playMap.IsAlive()) playMap.Interactable = true;
    }

    /// <summary>Plays the found maps as the link challenge.</summary>
    public void Play()
    {
        if (link is null || maps.Length == 0) return;
        if (runtimeMaps is not null)
        {
            runtimeMaps.maps = maps;
            runtimeMaps.index = 0;
            runtimeMaps.title = T(CHALLENGE);
            runtimeMaps.message = CreateLinkPage.OneLine(link.message ?? "");
        }
        if (persistentInfos is not null)
        {
            persistentInfos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
            persistentInfos.playingLink = link.handle ?? link;
        }
        Menu.LoadPlayScene(World);
        MultipleAlerts.Of(World).OrNull()?.Hide();
    }

    /// <summary>Fills the alert with an empty new link (a preview of its look).</summary>
    public void DebugSetLink() => SetLink(new LinkInfo());
}
