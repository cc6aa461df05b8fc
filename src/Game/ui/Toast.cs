using Vornak.Engine;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The short message strip.</summary>
public interface IToast
{
    /// <summary>Shows an already translated text.</summary>
    void Show(string text);
}

/// <summary>
/// The single message strip: collects short, already translated messages line by line and empties itself
/// <see cref="duration"/> seconds after the last one. A message repeated while shown adds no line but
/// keeps the strip up.
/// </summary>
/// <remarks>
/// One per world, kept in the world's services: <see cref="Of"/> finds a world's, <see cref="Instance"/> the
/// one of the world running on this thread.
/// </remarks>
public class Toast : Component, IToast
{
    /// <summary>Seconds of the strip's fill animation.</summary>
    public const float FILL_SECONDS = 0.3f;

    /// <summary>The toast of the world running on this thread.</summary>
    public static Toast? Instance => WorldServices.InCurrentWorld<Toast>();

    /// <summary>The toast of <paramref name="world"/>, or null.</summary>
    public static Toast? Of(World world) => world.Services.Get<Toast>();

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
        if (IsAnother(Of(World))) { Destroy(GameObject); return; }
        World.Services.Set<Toast>(this);
        Clear();
    }

    /// <summary>Empties the text and hides the strip at once.</summary>
    protected void Clear()
    {
        if (message.IsAlive()) message.Value = "";
        if (bg.IsAlive())
        {
            bg.DOKill();
            bg.FillAmount = 0f;
        }
    }

    /// <summary>True when <paramref name="other"/>, the world's live copy, is not this one.</summary>
    protected bool IsAnother(Component? other) => other.IsAlive() && !ReferenceEquals(other, this);

    protected override void OnDestroy() => World.Services.Remove<Toast>(this);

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
        else if (message.IsAlive())
        {
            message.Value += messageText + "\n";
        }
        lastMessage = messageText;
        if (bg.IsAlive())
        {
            bg.DOKill();
            bg.DOFillAmount(1f, FILL_SECONDS);
        }
    }

    /// <summary>Empties and hides the strip.</summary>
    public virtual void Delete()
    {
        lastMessage = "";
        if (message.IsAlive()) message.Value = "";
        if (bg.IsAlive())
        {
            bg.DOKill();
            bg.DOFillAmount(0f, FILL_SECONDS);
        }
    }
}
