using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>A movable part of a tile that follows a button channel: it slides to its on or off marker over one second.</summary>
public sealed class ControlledByButton : Component
{
    public const float SLIDE_DURATION = 1f;

    public Transform? positionWhenOn;
    public Transform? positionWhenOff;
    public ButtonTileVariant? channel;
    public BoolVariable? selectedChannel;

    private bool started;

    protected override void Start()
    {
        started = true;
        channel = GetComponent<ButtonTileVariant>();
        Follow();
    }

    protected override void OnEnable()
    {
        if (started) Follow();
    }

    protected override void Update()
    {
        // a pooled tile gets its channel value after it was enabled: follow the channel it has now
        if (channel.IsAlive() && !ReferenceEquals(channel.selectedChannel, selectedChannel)) Follow();
    }

    private void Follow()
    {
        if (!channel.IsAlive()) return;
        Unfollow();
        selectedChannel = channel.selectedChannel;
        if (selectedChannel is null) return;
        selectedChannel.Changed.AddListener(Refresh);
        Refresh(selectedChannel.Value);
    }

    private void Unfollow()
    {
        selectedChannel?.Changed.RemoveListener(Refresh);
    }

    /// <summary>Slides the part toward its on (true) or off (false) marker.</summary>
    public void Refresh(bool value)
    {
        Transform.DOKill();
        var target = value ? positionWhenOn : positionWhenOff;
        if (!target.IsAlive()) return;
        Transform.DOLocalMove(target.LocalPosition, SLIDE_DURATION);
    }

    protected override void OnDisable()
    {
        if (selectedChannel is null) return;
        Unfollow();
        Transform.DOKill();
        // a part switched off stands where the channel would put it when on
        if (positionWhenOn.IsAlive()) Transform.LocalPosition = positionWhenOn.LocalPosition;
    }
}
