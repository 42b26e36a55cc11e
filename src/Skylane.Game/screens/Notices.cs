using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>Small messages over every screen, on a canvas of their own above all the others.</summary>
public static class Notices
{
    // The names the bot and the tests find these objects by.
    public const string NoticeCanvas = "NoticeCanvas";
    public const string SaveFailedNotice = "SaveFailedNotice";

    internal static void Build()
    {
        Canvas canvas = Canvas(NoticeCanvas, 60);
        SaveFailureNotice notice = canvas.GameObject.AddComponent<SaveFailureNotice>();
        // At the foot of the screen, or wherever it covers no button; it takes no clicks.
        Image toast = Image(SaveFailedNotice, canvas.Transform, Bottom, new Vector2(0f, 80f), new Vector2(760f, 96f),
            Palette.UiPanel.WithAlpha(0.88f), null, 48f);
        toast.GameObject.AddComponent<ClearOfButtons>().slots = [80f, 1864f, 1540f, 380f, 960f];
        Text message = Label("SaveFailedText", toast.Transform, Center, Vector2.Zero, new Vector2(720f, 90f), SaveFailureNotice.Message, 44f, Palette.UiText, bold: false);
        toast.GameObject.SetActive(false);
        notice.panel = toast.GameObject;
        notice.background = toast;
        notice.messageText = message;
        Wiring.Check(notice);
    }
}
