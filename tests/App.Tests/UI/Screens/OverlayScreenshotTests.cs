/*
 * Puts each overlay on a fresh rig over the same generated backdrop, lets its entrance run on the
 * test clock and hands the screen to the rig's Shoot, which saves and compares it. Backdrop has to
 * come first, because elements added to the root later lie above it. The clock's fixed steps put
 * each picture at the same point of its animation on every run. A change to Backdrop or Row alters
 * the pictures that use it, so the committed ones must then be renewed.
 */
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Screens;

/// <summary>Pictures of the overlays and of a pushed screen with its bar over a pastel scene, written to
/// artifacts/screenshots/ and compared with the committed ones in docs/screenshots/.</summary>
public class OverlayScreenshotTests
{
    /// <summary>A soft pastel scene: a diagonal gradient with a few glowing blobs and a card, so blurs and dims show.</summary>
    static void Backdrop(ScreensRig rig)
    {
        int w = rig.W, h = rig.H;
        // Held row by row from the top left, so pixel (x, y) is at y * w + x. A blob is given by
        // its centre, its radius and its colour.
        var px = new Rgba32[w * h];
        (float x, float y, float r, float cr, float cg, float cb)[] blobs =
        [
            (90, 220, 160, 1f, 0.72f, 0.86f), (360, 470, 190, 0.70f, 0.80f, 1f), (150, 760, 170, 1f, 0.86f, 0.70f),
        ];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 at the top left towards 1 at the bottom right, with x weighing about a
            // third as much as y. At the middle of a 432 by 936 panel it is 543.6 / 1087.2 = 0.5.
            float t = Math.Clamp((x * 0.35f + y) / (w * 0.35f + h), 0, 1);
            float r = Mix(0.99f, 0.62f, t), g = Mix(0.80f, 0.70f, t), b = Mix(0.90f, 0.98f, t);
            foreach (var bl in blobs)
            {
                float d = MathF.Sqrt((x - bl.x) * (x - bl.x) + (y - bl.y) * (y - bl.y)) / bl.r;
                // Squaring on the next line softens the edge: the blob's weight is 0.64 at its
                // centre, 0.16 at half its radius and 0 from its radius outwards.
                float k = Math.Clamp(1 - d, 0, 1) * 0.8f;
                k *= k;
                // Blobs are mixed in list order, so where two overlap the later one tints the
                // result of the earlier.
                r = Mix(r, bl.cr, k); g = Mix(g, bl.cg, k); b = Mix(b, bl.cb, k);
            }
            px[y * w + x] = Rgba32.FromFloats(r, g, b);
        }
        var scene = new Element("scene");
        // Taken out of the flow and pinned to all four edges, so the scene fills the root without
        // pushing aside what is added later.
        scene.Style.Position = Position.Absolute;
        scene.Style.SetInsets(0, 0, 0, 0);
        scene.Style.BackgroundImage = new BackgroundImage(Texture.FromPixels(w, h, px));
        scene.Style.AlignItems = Align.Center;
        scene.Style.PaddingTop = 150;

        var card = new Element("scene-card");
        card.Style.Width = 300;
        card.Style.Height = 200;
        card.Style.SetBorderRadius(28);
        card.Style.BackgroundColor = new Color(1, 1, 1, 0.55f);
        card.Style.AlignItems = Align.Center;
        card.Style.JustifyContent = Justify.Center;
        card.Add(new UIText("Good evening", UITextStyle.Head3, new Color(0.35f, 0.25f, 0.45f, 1)));
        card.Add(new UIText("Your companion is waiting", UITextStyle.Body2, new Color(0.45f, 0.35f, 0.55f, 1)));
        scene.Add(card);

        var pill = new Element("scene-pill");
        pill.Style.MarginTop = 260;
        pill.Style.Width = 220;
        pill.Style.Height = 56;
        pill.Style.SetBorderRadius(28);
        pill.Style.BackgroundColor = new Color(1, 0.56f, 0.78f, 1);
        pill.Style.AlignItems = Align.Center;
        pill.Style.JustifyContent = Justify.Center;
        pill.Add(new UIText("Say hello", UITextStyle.ButtonLabel1Bold, Color.White));
        scene.Add(pill);
        rig.Root.Add(scene);
    }

    /// <summary>
    /// Linear blend that does not clamp t; both callers' weights are already within 0 to 1.
    /// Mix(0.99, 0.62, 0.5) gives 0.805.
    /// </summary>
    static float Mix(float a, float b, float t) => a + (b - a) * t;

    static Element Row(string text, string? detail = null)
    {
        var row = new Element();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.AlignItems = Align.Center;
        // Puts text and detail at opposite ends. Without a detail the lone text stays at the start
        // of the row.
        row.Style.JustifyContent = Justify.SpaceBetween;
        row.Style.Height = 56;
        row.Style.SetMargin(16, 0, 16, 10);
        row.Style.SetPadding(20, 0, 20, 0);
        row.Style.SetBorderRadius(18);
        row.Style.BackgroundColor = new Color(1, 1, 1, 0.16f);
        row.Add(new UIText(text, UITextStyle.ButtonLabel2, Color.White));
        if (detail is not null) row.Add(new UIText(detail, UITextStyle.Body2, new Color(1, 1, 1, 0.7f)));
        return row;
    }

    sealed class ProfileScreen : BlurredBackgroundViewController
    {
        /// <summary>
        /// Title and action are both set because the bar shows no button when either is missing;
        /// the action itself is empty, as the picture does not tap it.
        /// </summary>
        public ProfileScreen() { Title = "Edit profile"; RightBarButtonTitle = "Save"; RightBarButtonAction = () => { }; }

        /// <summary>
        /// Rows are added here and not in the constructor, because a push builds the view anew. The
        /// base call goes first, so that ContentView is ready to take them.
        /// </summary>
        public override void SetupUI()
        {
            base.SetupUI();
            ContentView.Style.PaddingTop = 12;
            ContentView.Add(Row("Name", "Mira"));
            ContentView.Add(Row("Birthday", "12 May"));
            ContentView.Add(Row("Pronouns", "she / her"));
            ContentView.Add(Row("Language", "English"));
        }
    }

    [Fact, Trait("kind", "screenshot")]
    public void A_pushed_screen_with_its_bar()
    {
        using var rig = new ScreensRig();
        Backdrop(rig);
        var settings = new BlurredBackgroundViewController { Title = "Settings" };
        var nav = new UINavigationController(settings);
        nav.Show(rig.Root);
        // Lets the slide up end before the push, so that the picture shows one finished transition
        // and not two mixed ones.
        rig.Advance(0.5);
        nav.PushViewController(new ProfileScreen());
        rig.Advance(0.5);
        // These two assertions tell a wrong screen or a missing button apart from a mere
        // difference in pixels.
        Assert.Equal("Edit profile", rig.Root.Q<Label>("navigation-title")!.Text);
        Assert.NotNull(rig.Root.Q("right-bar-button"));
        rig.Shoot("toolkit-pushed-screen.png");
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_shared_modal()
    {
        using var rig = new ScreensRig();
        Backdrop(rig);
        // Has to run before Instance is used, and binds the presenter to this rig's root.
        ModalPresenter.Initialize(rig.Root);
        ModalPresenter.Instance!.Show("Running low on energy",
            "You have <b>3 energy</b> left. Recharge to keep chatting with your companion.",
            "Recharge", () => { }, "Maybe later", () => { });
        rig.Advance(0.6);
        rig.Shoot("toolkit-modal.png");
    }

    [Fact, Trait("kind", "screenshot")]
    public void A_toast_with_an_icon()
    {
        using var rig = new ScreensRig();
        Backdrop(rig);
        ToastPresenter.Initialize(rig.Root);
        ToastPresenter.Instance!.Show("Report submitted. Thank you!", 3, "check.png");
        // Falls between the end of the 0.3 s fade in and the start of the fade out at 3 s, so the
        // toast is fully opaque.
        rig.Advance(0.5);
        rig.Shoot("toolkit-toast.png");
    }

    [Fact, Trait("kind", "screenshot")]
    public void A_bottom_sheet()
    {
        using var rig = new ScreensRig();
        Backdrop(rig);
        var options = new Element("call-options");
        options.Add(Row("Voice call"));
        options.Add(Row("Video call"));
        options.Add(Row("Hang out together"));
        var sheet = new BottomSheet { Title = "Call options", Content = options };
        sheet.Show(rig.Root);
        // The sheet has come to rest by then: it waits 10 ms and rises for 300 ms.
        rig.Advance(0.5);
        rig.Shoot("toolkit-bottom-sheet.png");
    }
}
