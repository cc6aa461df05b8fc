using Vornak.Engine;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>A panel whose only offer is to collect something (the author-reward popup): the carousel shows "collect" for it.</summary>
public interface ICollectPanel { }

/// <summary>
/// The single carousel of alert panels, with previous, next, skip-all and collect buttons. Each panel may
/// come with an action that runs the first time the player moves forward past it, and never again.
/// Its visible frame is the first child of its object.
/// </summary>
public sealed class MultipleAlerts : Component
{
    /// <summary>The carousel of the world running on this thread; one per world, kept in its services.</summary>
    public static MultipleAlerts? Instance => WorldServices.InCurrentWorld<MultipleAlerts>();

    /// <summary>The carousel of <paramref name="world"/>, or null.</summary>
    public static MultipleAlerts? Of(World world) => world.Services.Get<MultipleAlerts>();

    /// <summary>Holds the alert panels, in order.</summary>
    public Transform? itemsParent;

    public Button? previous, next, skipAll, collect;

    /// <summary>Position and count of the panels.</summary>
    public Text? progress;

    /// <summary>The panel shown.</summary>
    public int index;

    /// <summary>How many panels' actions have run by moving forward.</summary>
    public int maxIndex;

    /// <summary>One action per panel; entries may be null.</summary>
    public List<Action?> onFirstSeen = new();

    private GameObject? Frame => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    /// <summary>Number of panels held.</summary>
    public int PanelCount => itemsParent.OrNull()?.ChildCount ?? 0;

    /// <summary>True while the frame shows.</summary>
    public bool IsShowing => Frame.OrNull() is { ActiveSelf: true };

    protected override void Awake()
    {
        var other = Of(World);
        if (other.IsAlive() && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    protected override void Start()
    {
        Refresh();
        previous.OrNull()?.onClick.AddListener(() =>
        {
            index = Math.Max(0, index - 1);
            Refresh();
        });
        next.OrNull()?.onClick.AddListener(Next);
        collect.OrNull()?.onClick.AddListener(Next);
        skipAll.OrNull()?.onClick.AddListener(SkipAll);
    }

    /// <summary>
    /// Shows <paramref name="items"/> as the carousel's panels, or appends them when it is showing. Each
    /// item gets the action at the same position of <paramref name="firstSeen"/> (none when it is shorter
    /// or absent).
    /// </summary>
    public void SetAlerts(GameObject[] items, Action?[]? firstSeen = null)
    {
        items ??= Array.Empty<GameObject>();
        var actions = new Action?[items.Length];
        if (firstSeen is not null) Array.Copy(firstSeen, actions, Math.Min(firstSeen.Length, actions.Length));
        if (IsShowing)
        {
            // the list may be shorter than the panels when a caller gave fewer actions earlier
            while (onFirstSeen.Count < PanelCount) onFirstSeen.Add(null);
            onFirstSeen.AddRange(actions);
        }
        else
        {
            DestroyPanels();
            index = 0;
            maxIndex = 0;
            onFirstSeen = new List<Action?>(actions);
        }
        if (itemsParent.IsAlive())
            foreach (var item in items)
            {
                if (!item.IsAlive()) continue;
                item.Transform.SetParent(itemsParent, false);
                item.Transform.SetAsLastSibling();
                item.Transform.LocalScale = Vector3.One;
            }
        Refresh();
    }

    /// <summary>Moves to the next panel, running the action of the one left the first time it is passed.</summary>
    public void Next()
    {
        index += 1;
        if (maxIndex < index && maxIndex < onFirstSeen.Count)
        {
            Run(maxIndex);
            maxIndex += 1;
        }
        Refresh();
    }

    /// <summary>Runs the actions of every panel not yet passed, in order, then closes.</summary>
    public void SkipAll()
    {
        int end = onFirstSeen.Count;
        for (int i = maxIndex; i < end; i++) Run(i);
        // nothing may run twice, even if the carousel is shown again before it is refilled
        maxIndex = Math.Max(maxIndex, end);
        Hide();
    }

    /// <summary>Closes the carousel and destroys every panel.</summary>
    public void Hide()
    {
        Frame.OrNull()?.SetActive(false);
        DestroyPanels();
    }

    private void Run(int i)
    {
        var action = i < onFirstSeen.Count ? onFirstSeen[i] : null;
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error("Alert action failed: " + e.Message, this); }
    }

    private void DestroyPanels()
    {
        if (!itemsParent.IsAlive()) return;
        for (int i = itemsParent.ChildCount - 1; i >= 0; i--) Destroy(itemsParent.GetChild(i).GameObject);
    }

    /// <summary>Shows the frame with the panel at <see cref="index"/> and the buttons that fit; closes when past the last panel.</summary>
    public void Refresh()
    {
        int count = PanelCount;
        if (!itemsParent.IsAlive() || index >= count)
        {
            Hide();
            return;
        }
        Frame.OrNull()?.SetActive(true);
        for (int i = 0; i < count; i++) itemsParent.GetChild(i).GameObject.SetActive(i == index);
        if (count == 1)
        {
            Show(previous, false);
            Show(next, false);
            progress.OrNull()?.GameObject.SetActive(false);
            bool collectOnly = itemsParent.GetChild(0).GameObject.GetComponent<ICollectPanel>() is not null;
            Show(collect, collectOnly);
            Show(skipAll, !collectOnly);
        }
        else
        {
            progress.OrNull()?.GameObject.SetActive(true);
            Show(skipAll, true);
            Show(previous, index > 0);
            Show(next, index < count - 1);
            Show(collect, false);
            if (progress.IsAlive()) progress.Value = (index + 1) + " / " + count;
        }
    }

    private static void Show(Button? b, bool on) => b.OrNull()?.GameObject.SetActive(on);
}
