using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;

namespace Vornak.UI;

/// <summary>A skin of the block as the skin page shows it.</summary>
public interface IStoreSkin
{
    /// <summary>The skin's English title, translated on its button.</summary>
    string Name { get; }

    /// <summary>The id the preference "player_skin" and the replays keep.</summary>
    string GetId();

    Sprite? PlayerPreview { get; }
}

/// <summary>The skins as the skin page drives them: the list, the player's choice and the skin shown.</summary>
public interface ISkinStore
{
    int Count { get; }

    IStoreSkin GetSkin(int index);

    /// <summary>Index of the player's skin.</summary>
    int Used { get; }

    /// <summary>Restores the saved skin and shows it.</summary>
    void Clean();

    /// <summary>Shows a skin on the models without choosing it.</summary>
    void ShowSkin(IStoreSkin skin);

    /// <summary>Makes skin <paramref name="index"/> the player's.</summary>
    void SelectSkin(int index);

    IStoreSkin? GetPlayerSkin();
}

/// <summary>One skin's button on the skin page: in use or available, and highlighted while it is previewed.</summary>
public sealed class SkinStoreButton : Component
{
    public const string USED = "Used";
    public const string AVAILABLE = "Available";
    public const float FADE = 0.5f;

    public IStoreSkin? skin;
    public Button? button;
    public LanguageTMPText? statusText;
    /// <summary>Shows the skin's picture.</summary>
    public Image? playerPreview;
    public ButtonSpritesSwaps? spriteSwaps;
    /// <summary>Normal, and hover or pressed.</summary>
    public Sprite?[] availableSprite = new Sprite?[2];
    public Sprite?[] usedSprite = new Sprite?[2];
    /// <summary>The highlight of the skin being previewed.</summary>
    public Image? showingImage;
    /// <summary>The skin's translated title.</summary>
    public LanguageTMPText? title;

    /// <summary>The player's skin.</summary>
    public void SetUsed() => SetState(usedSprite, USED);

    /// <summary>Any other skin.</summary>
    public void SetAvailable() => SetState(availableSprite, AVAILABLE);

    /// <summary>The skin being previewed; shown over <see cref="SetUsed"/> or <see cref="SetAvailable"/>.</summary>
    public void SetShowing() => Fade(1f);

    private void SetState(Sprite?[] sprites, string label)
    {
        if (spriteSwaps) spriteSwaps!.SetSprites(sprites.Length > 0 ? sprites[0] : null, sprites.Length > 1 ? sprites[1] : null);
        if (statusText) statusText!.SetDynamicText(label);
        Fade(0f);
    }

    private void Fade(float alpha)
    {
        if (!showingImage) return;
        var image = showingImage!;
        image.DOKill();
        image.DOFade(alpha, FADE);
    }
}

/// <summary>
/// The skin page: one button per skin, a preview of the skin clicked on the block model that the preview camera
/// shows, and a button that makes the previewed skin the player's (saved under "player_skin").
/// </summary>
public sealed class StorePage : Component
{
    /// <summary>The preference that keeps the player's skin.</summary>
    public const string SELECTED_SKIN = "player_skin";

    public ISkinStore? allSkins;
    public SkinStoreButton? storeButtonPrefab;
    public Transform? storeButtonsParent;
    public SkinStoreButton[] storeButtons = Array.Empty<SkinStoreButton>();
    /// <summary>Authored beside the page; the page does not drive it.</summary>
    public Component? skinChoice;
    /// <summary>The preview camera rig, shown only while the page is.</summary>
    public Transform? cameraPreview;
    /// <summary>Makes the previewed skin the one in use.</summary>
    public Button? selectShowing;
    public int showingIndex;
    /// <summary>Analytics: an event name and its parameters.</summary>
    public Action<string, (string key, object value)[]>? logEvent;

    private Action? chooseHandler;

    private Preferences? Preferences => World.Services.Get<Preferences>();

    protected override void Start()
    {
        if (allSkins is null) return;
        allSkins.Clean();
        showingIndex = allSkins.Used;
        BuildButtons();
        if (selectShowing)
        {
            chooseHandler ??= Choose;
            selectShowing!.onClick.AddListener(chooseHandler);
        }
        logEvent?.Invoke("open_store", Array.Empty<(string, object)>());
    }

    protected override void OnEnable()
    {
        if (cameraPreview) cameraPreview!.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (cameraPreview) cameraPreview!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (chooseHandler is not null && selectShowing) selectShowing!.onClick.RemoveListener(chooseHandler);
    }

    private void BuildButtons()
    {
        if (allSkins is null || !storeButtonsParent || !storeButtonPrefab) return;
        var parent = storeButtonsParent!;
        for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
        storeButtons = new SkinStoreButton[allSkins.Count];
        for (int i = 0; i < storeButtons.Length; i++)
        {
            var b = Instantiate(storeButtonPrefab!, parent);
            var skin = allSkins.GetSkin(i);
            b.skin = skin;
            if (b.playerPreview) b.playerPreview!.sprite = skin.PlayerPreview;
            if (b.title) b.title!.SetDynamicText(skin.Name);
            int index = i;
            b.button?.onClick.AddListener(() => Preview(index));
            storeButtons[i] = b;
        }
        Refresh();
    }

    /// <summary>Shows skin <paramref name="index"/> on the models without choosing it.</summary>
    public void Preview(int index)
    {
        if (allSkins is null || index < 0 || index >= storeButtons.Length) return;
        if (storeButtons[index].skin is { } skin) allSkins.ShowSkin(skin);
        showingIndex = index;
        Refresh();
    }

    public void Refresh()
    {
        if (allSkins is null) return;
        int used = allSkins.Used;
        for (int i = 0; i < storeButtons.Length; i++)
        {
            var b = storeButtons[i];
            if (!b) continue;
            if (i == used) b.SetUsed();
            else b.SetAvailable();
            if (i == showingIndex) b.SetShowing();
        }
        if (selectShowing) selectShowing!.GameObject.SetActive(showingIndex != used);
    }

    /// <summary>Makes the previewed skin the player's and saves its id.</summary>
    public void Choose()
    {
        if (allSkins is null) return;
        allSkins.SelectSkin(showingIndex);
        string id = allSkins.GetPlayerSkin()?.GetId() ?? "";
        if (Preferences is { } prefs)
        {
            prefs.SetString(SELECTED_SKIN, id);
            prefs.SaveIfDirty();
        }
        Refresh();
        logEvent?.Invoke("select_skin", new (string, object)[] { ("skin_id", id) });
    }
}
