using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Play;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The single message strip: collects short, already translated messages line by line and empties itself
/// <see cref="duration"/> seconds after the last one. A message repeated while shown adds no line but
/// keeps the strip up.
/// </summary>
public class Toast : Component, IToast
{
    /// <summary>Seconds of the strip's fill animation.</summary>
    public const float FILL_SECONDS = 0.3f;

    /// <summary>The single toast of the running game.</summary>
    public static Toast? Instance { get; private set; }

    /// <summary>The shown lines.</summary>
    public Text? message;

    /// <summary>The strip's background: fill 0 is hidden, 1 shown.</summary>
    public Image? bg;

    /// <summary>Seconds the strip stays after the last message.</summary>
    public float duration = 3f;

    /// <summary>The last message shown; empty after <see cref="Delete"/>.</summary>
    public string lastMessage = "";

    protected sealed override void Awake() => Create();

    /// <summary>Becomes the single instance, or destroys this object when there is one.</summary>
    protected virtual void Create()
    {
        if (IsLive(Instance, World)) { Destroy(GameObject); return; }
        Instance = this;
        Clear();
    }

    /// <summary>Empties the text and hides the strip at once.</summary>
    protected void Clear()
    {
        if (message is not null) message.Value = "";
        if (bg is not null)
        {
            bg.DOKill();
            bg.FillAmount = 0f;
        }
    }

    /// <summary>True when <paramref name="other"/> is a live instance of this world (another world's is stale).</summary>
    protected bool IsLive(Component? other, World world) =>
        other is not null && !other.IsDestroyed && !ReferenceEquals(other, this) && ReferenceEquals(other.World, world);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(string text) => SetMessage(text, false);

    /// <summary>Adds a line (unless it repeats the last one) and restarts the timer that empties the strip.</summary>
    public virtual void SetMessage(string messageText, bool force)
    {
        messageText ??= "";
        CancelInvoke(nameof(Delete));
        Invoke(nameof(Delete), duration);
        if (messageText == lastMessage)
        {
            if (!force) return;
        }
        else if (message is not null)
        {
            message.Value += messageText + "\n";
        }
        lastMessage = messageText;
        if (bg is not null)
        {
            bg.DOKill();
            bg.DOFillAmount(1f, FILL_SECONDS);
        }
    }

    /// <summary>Empties and hides the strip.</summary>
    public virtual void Delete()
    {
        lastMessage = "";
        if (message is not null) message.Value = "";
        if (bg is not null)
        {
            bg.DOKill();
            bg.DOFillAmount(0f, FILL_SECONDS);
        }
    }
}
