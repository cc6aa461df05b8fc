/*
 * Drives two button bars: the drop-down list of account and information entries, and the bar shown
 * inside the play and replay scenes. The drop-down wires its buttons once in Start, and its
 * entries share one wrapper that runs the action and then flips the list's visibility. The in-game
 * bar hides its four buttons, then reads the replay mode and, where that decides nothing, the play
 * mode to choose which to show again. Those modes and the map and replay lists are shared state
 * that the next scene reads, so handlers set them before loading it. The map's name and author are
 * written at Start and again on each map-loaded event until the component is destroyed.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The drop-down ("burger") menu: its button shows and hides the list; every entry does its action and
/// closes the list.
/// </summary>
public sealed class BurgerManager : Component
{
    public Button? burgerButton;
    public GameObject? buttonList;
    public Button? deleteUserButton;
    public GameObject? deleteUserPage;
    public Button? changeNicknameButton;
    public Button? nicknameNextButton, nicknameCancelButton;
    public Transform? nicknamePage;
    public InputField? nickname;
    public Button? linkAccounts;
    public GameObject? linkAccountsPanel;
    public Button? logoutButton;
    public PagesRouter? menuRouter;
    public Transform? loginPage;
    public Button? quitButton;
    public CloseApp? quit;
    public Button? privacyButton;
    public GameObject? privacyPage;
    public Button? contactButton;
    public GameObject? contactPage;
    /// <summary>The online service; the world's when unset.</summary>
    public IMenuBackend? backend;

    /// <summary>
    /// Looked up at each use, so a service registered after Start is still found.
    /// </summary>
    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    protected override void Start()
    {
        burgerButton.OrNull()?.onClick.AddListener(ButtonListToogle);
        Wire(deleteUserButton, () => deleteUserPage.OrNull()?.SetActive(true));
        Wire(changeNicknameButton, ChangeNickname);
        Wire(logoutButton, () =>
        {
            // Without a service there is nothing to log out of, but the login page still opens.
            Backend?.Logout();
            menuRouter.OrNull()?.ActivatePage(loginPage);
        });
        Wire(linkAccounts, () => linkAccountsPanel.OrNull()?.SetActive(true));
        Wire(quitButton, () =>
        {
            if (quit.IsAlive()) quit.QuitGame();
            else Application.Of(World).Quit();
        });
        Wire(privacyButton, () => privacyPage.OrNull()?.SetActive(true));
        Wire(contactButton, () => contactPage.OrNull()?.SetActive(true));
    }

    /// <summary>
    /// The action runs before the toggle. The toggle flips rather than closes, so it relies on the
    /// list being open when an entry is pressed.
    /// </summary>
    private void Wire(Button? button, Action action) => button.OrNull()?.onClick.AddListener(() =>
    {
        action();
        ButtonListToogle();
    });

    private void ChangeNickname()
    {
        menuRouter.OrNull()?.ActivatePage(nicknamePage);
        // Menu hides this button again when the nickname page is left.
        nicknameCancelButton.OrNull()?.GameObject.SetActive(true);
        // Prefilled with the current name, so confirming it unchanged leaves the page without a
        // service call.
        if (nickname.IsAlive()) nickname.Text = Backend?.Nickname ?? "";
    }

    /// <summary>Shows the list when hidden, hides it when shown.</summary>
    public void ButtonListToogle()
    {
        if (buttonList.IsAlive()) buttonList.SetActive(!buttonList.ActiveSelf);
    }
}

/// <summary>
/// The small menu bar of the play and replay scenes: the way back to the menu, the map's stored solution,
/// the way back to the editor or to play, as the play and replay modes allow; and the map's name and author.
/// </summary>
public sealed class InGameMenu : Component
{
    public Button? menu, solution, editor, play;
    public PersistentInfos infos = null!;
    public ReplayList? runtimeReplays;
    public MapList runtimeMaps = null!;
    public GameEvent? onMapLoaded;
    public Text? mapName, mapOwnerName;

    private Action? refresh;

    protected override void Start()
    {
        // Everything starts hidden; the branches below only ever switch buttons on.
        foreach (var b in new[] { play, menu, solution, editor }) b.OrNull()?.GameObject.SetActive(false);
        menu.OrNull()?.onClick.AddListener(() => Menu.LoadMenuScene(World));
        // The replay mode wins: the play mode counts only when no case here matches.
        switch (infos.replayMode)
        {
            case PersistentInfos.ReplayMode.SOLUTION:
            case PersistentInfos.ReplayMode.TUTORIAL:
            case PersistentInfos.ReplayMode.OUR_LAST:
                Show(play, () =>
                {
                    // the play scene restores the win screen from OUR_LAST
                    var before = infos.replayMode;
                    // Set before the load because the next scene reads it, and put back if the
                    // load is refused: SOLUTION becomes NONE, then SOLUTION again on failure.
                    if (before != PersistentInfos.ReplayMode.OUR_LAST) infos.replayMode = PersistentInfos.ReplayMode.NONE;
                    if (!Menu.LoadPlayScene(World)) infos.replayMode = before;
                });
                break;
            case PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION:
                ShowEditor();
                break;
            case PersistentInfos.ReplayMode.WATCH_FROM_NOTIF:
                menu.OrNull()?.GameObject.SetActive(true);
                break;
            default:
                switch (infos.playMode)
                {
                    case PersistentInfos.PlayMode.NONE:
                    case PersistentInfos.PlayMode.COMMUNITY:
                        menu.OrNull()?.GameObject.SetActive(true);
                        // The solution is captured here, so the button keeps showing this one even
                        // if the list's index moves later. With no current map or no stored
                        // solution it stays hidden.
                        if (CurrentMap() is { solution: { } stored }) Show(solution, () => ShowSolution(stored));
                        break;
                    case PersistentInfos.PlayMode.EDITOR_VALIDATION:
                        ShowEditor();
                        break;
                    default:
                        menu.OrNull()?.GameObject.SetActive(true);
                        break;
                }
                break;
        }
        refresh = RefreshMapUI;
        // The delegate is kept in a field so that OnDestroy removes the very one added here.
        onMapLoaded?.AddListener(refresh);
        RefreshMapUI();
    }

    protected override void OnDestroy()
    {
        if (refresh is not null) onMapLoaded?.RemoveListener(refresh);
        refresh = null;
    }

    private static void Show(Button? button, Action onClick)
    {
        if (!button.IsAlive()) return;
        button.GameObject.SetActive(true);
        button.onClick.AddListener(onClick);
    }

    private void ShowEditor() => Show(editor, () => Menu.LoadScene(World, PersistentInfos.EDITOR_SCENE));

    /// <summary>
    /// Gives null for an index outside the list, while RefreshMapUI clamps it: with 3 maps and
    /// index 5, this finds none and the labels show map 2.
    /// </summary>
    private Map? CurrentMap()
    {
        var maps = runtimeMaps.maps;
        return runtimeMaps.index >= 0 && runtimeMaps.index < maps.Length ? maps[runtimeMaps.index] : null;
    }

    private void ShowSolution(Replay stored)
    {
        // nothing changes unless the replay scene can really open
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.REPLAY_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        // Mode and list must be in place before the replay scene loads.
        infos.replayMode = PersistentInfos.ReplayMode.SOLUTION;
        if (runtimeReplays is not null)
        {
            runtimeReplays.replays = new[] { stored };
            runtimeReplays.index = 0;
        }
        Menu.LoadReplayScene(World);
    }

    /// <summary>Writes the current map's name and author; both empty when the list is empty.</summary>
    public void RefreshMapUI()
    {
        var maps = runtimeMaps.maps;
        if (maps.Length == 0)
        {
            if (mapName.IsAlive()) mapName.Value = "";
            if (mapOwnerName.IsAlive()) mapOwnerName.Value = "";
            return;
        }
        var m = maps[Math.Clamp(runtimeMaps.index, 0, maps.Length - 1)];
        // names are the players' own texts: shown as typed
        if (mapName.IsAlive()) mapName.Value = m.name ?? "";
        if (mapOwnerName.IsAlive())
        {
            string owner = m.ownerName ?? "";
            // Reuses the component on later refreshes, so the label gets only one.
            var l = mapOwnerName.GetComponent<LanguageTMPText>() ?? mapOwnerName.GameObject.AddComponent<LanguageTMPText>();
            // An unknown author leaves the label blank instead of a "Made by" with no name.
            if (owner.Length == 0) l.SetText("");
            else l.SetDynamicText("Made by [[value]]", t => Placeholders.Replace(t, owner));
        }
    }
}
