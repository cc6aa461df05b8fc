/*
 * Builds the card for creating a share link: a full-size root on the canvas it is given, with a
 * scrim and a centred card of labels, a message field and two buttons. ShareCard hands these
 * widgets to a CreateLinkPage on the root and returns that page with the root inactive. WinScreen
 * keeps the page and, when a share is asked for, activates the root and then calls SetLink with
 * the map.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;

namespace Vornak.Content;

// The win screen's share: the link-creation card over the result, which the shared picture then shows alone.
public static partial class PlayMenus
{
    /// <summary>
    /// The card is 80 wider than this, 600 in all, which leaves room for the column's two insets of
    /// 40.
    /// </summary>
    private const float SHARE_WIDTH = 520f;

    private static CreateLinkPage ShareCard(Transform canvas)
    {
        var root = Theme.Fill("Share Link", canvas);
        Theme.Scrim(root.Transform);
        var card = Theme.Card(root.Transform, "Card", new Vector2(SHARE_WIDTH + 80, 420));
        card.raycastTarget = true;
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var column = Theme.Fill("Column", card.Transform, 40, 24, 40, 28);
        Theme.Column(column.GameObject, Theme.M, TextAnchor.UPPER_CENTER).childControlWidth = false;
        Theme.Label(column.Transform, "Title", "Share a map", Theme.TITLE - 4, new Vector2(SHARE_WIDTH, 52));
        // Filled at run time with a map's own name, so it is neither translated nor wrapped.
        var mapName = Theme.Label(column.Transform, "Map Name", "", Theme.HEADING, new Vector2(SHARE_WIDTH, 44), translate: false, wrap: false);
        var message = Theme.Field(column.Transform, "Message", "Your message", new Vector2(SHARE_WIDTH, 72));
        if (message.textComponent is { } t) t.wrap = true;
        var status = Theme.Label(column.Transform, "Status", "", Theme.SMALL, new Vector2(SHARE_WIDTH, 36), color: Theme.Danger, translate: false);
        var create = Theme.Button(column.Transform, "Create the link", "Create the link", new Vector2(SHARE_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        var back = Theme.Button(column.Transform, "Back", "Back", new Vector2(SHARE_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        var page = root.GameObject.AddComponent<CreateLinkPage>();
        page.mapName = mapName;
        page.message = message;
        page.status = status;
        page.validate = create;
        page.goBack = back;
        // no router here: the page hides itself, and the picture is of the result behind it
        page.shareWithScreenshot = true;
        root.GameObject.SetActive(false);
        return page;
    }
}
