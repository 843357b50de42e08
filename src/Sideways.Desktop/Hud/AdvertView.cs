/*
 * Draws the advert state held by an AdvertService and turns pointer presses into close requests on
 * it; the view keeps no advert state of its own. Draw paints the banners first, then at most one
 * full-screen advert, the interstitial taking precedence over the rewarded video. PointerDown
 * tests a press against CloseRect, the same rectangle Draw uses for the button, so both must be
 * given the same width, height and scale.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Ui;
using Sideways.Engine.Ads;
using Sideways.Engine.Ui;

namespace Sideways.Desktop.Hud;

/// <summary>
/// Draws what the simulated advertising network shows: banner strips at the top and bottom, a full-screen
/// interstitial whose close button appears after two seconds, and a rewarded video counting down five seconds.
/// While a full-screen advert is up it takes every pointer, as a real one covers the game.
/// </summary>
internal sealed class AdvertView
{
    private static readonly Raylib_cs.Color Strip = new(250, 248, 240, 255);
    private static readonly Raylib_cs.Color Ink = new(30, 34, 44, 255);
    private static readonly Raylib_cs.Color Accent = new(245, 150, 30, 255);
    private readonly UiRenderer ui;

    public AdvertView(UiRenderer ui) => this.ui = ui;

    /// <summary>Whether a full-screen advert is on screen (the game's UI then gets no pointers).</summary>
    public static bool Covers(AdvertService ads) => ads.CoversScreen;

    /// <summary>
    /// Banners and full-screen adverts are tested separately, so one call can draw both; the card's
    /// dark backdrop then goes over the banners because they are painted first.
    /// </summary>
    public void Draw(AdvertService ads, int width, int height, float uiScale)
    {
        var bannerH = AdvertService.BannerHeight(height);
        if (ads.BannerTopVisible)
        {
            DrawBanner(new Rectangle(0, 0, width, bannerH), bannerH);
        }

        if (ads.BannerBottomVisible)
        {
            DrawBanner(new Rectangle(0, height - bannerH, width, bannerH), bannerH);
        }

        if (ads.ShowingInterstitial is not null)
        {
            DrawCard(width, height, uiScale, "Sideways Pro", "Every car. Every colour. No waiting.");
            var close = CloseRect(width, height, uiScale);
            if (ads.InterstitialCloseable)
            {
                DrawClose(close);
            }
            else
            {
                // Rounds up, so 1.2 s left reads 2 and 0.3 s left reads 1; the lower limit of 1
                // keeps a 0 from showing while the button is still withheld.
                var left = Math.Max(1, (int)Math.Ceiling(AdvertService.InterstitialCloseDelay - ads.InterstitialSeconds));
                ui.DrawLine(Digit(left), ToScreen(close), close.Height * 0.6f, TextAlign.Center, new Raylib_cs.Color(255, 255, 255, 200), true);
            }
        }
        else if (ads.RewardedShowing)
        {
            DrawCard(width, height, uiScale, "Rewarded video", "Watch to the end to earn your reward.");
            var left = Math.Max(0.0, ads.RewardedSecondsLeft);
            // Share watched: with 2 s left of 5, t is 1 - 0.4 = 0.6 and the bar is 60% full.
            var t = (float)(1.0 - (left / AdvertService.RewardedDuration));
            var bar = new Rectangle(width * 0.2f, height * 0.72f, width * 0.6f, MathF.Max(6f, 14f * uiScale));
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Raylib_cs.Color(255, 255, 255, 60));
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * Math.Clamp(t, 0f, 1f) }, 1f, 6, Accent);
            var seconds = (int)Math.Ceiling(left);
            var label = new Rectangle(0, height * 0.76f, width, 40f * uiScale);
            // Because seconds is rounded up, the earned text waits until no time at all is left:
            // 0.1 s still reads as 1 s.
            ui.DrawLine(seconds > 0 ? RewardIn(seconds) : "Reward earned!", ToScreen(label), 28f * uiScale, TextAlign.Center, Raylib_cs.Color.White, true);
            // Shown throughout the video, not held back by a countdown as the interstitial's is.
            DrawClose(CloseRect(width, height, uiScale));
        }
    }

    /// <summary>A pointer went down: the close buttons act, and a full-screen advert swallows the rest.</summary>
    public static bool PointerDown(AdvertService ads, Vector2 p, int width, int height, float uiScale)
    {
        if (!Covers(ads))
        {
            return false;
        }

        if (Raylib.CheckCollisionPointRec(p, CloseRect(width, height, uiScale)))
        {
            // Same precedence as Draw, so the press goes to the advert that is on screen.
            // InterstitialCloseable is not looked at here: a press on this spot during the
            // countdown also reaches CloseInterstitial.
            if (ads.ShowingInterstitial is not null)
            {
                ads.CloseInterstitial();
            }
            else
            {
                ads.CloseRewarded();
            }
        }

        // True even when the press missed the button or has just closed the advert, so the caller
        // can keep that press from the game underneath.
        return true;
    }

    /// <summary>
    /// A square at the top right, placed one banner height down to stay clear of a top banner. At
    /// width 1280 and scale 1 the side is 56 and the margin 16, giving X = 1208; below a scale of
    /// about 0.43 the side stays at 24.
    /// </summary>
    public static Rectangle CloseRect(int width, int height, float uiScale)
    {
        var size = MathF.Max(24f, 56f * uiScale);
        var margin = 16f * uiScale;
        _ = height;
        return new Rectangle(width - size - margin, margin + AdvertService.BannerHeight(height), size, size);
    }

    private void DrawBanner(Rectangle r, int h)
    {
        Raylib.DrawRectangleRec(r, Strip);
        Raylib.DrawRectangleRec(r with { Width = h * 1.6f }, Accent);
        ui.DrawLine("AD", ToScreen(r with { Width = h * 1.6f }), h * 0.5f, TextAlign.Center, Raylib_cs.Color.White, false);
        // With h = 50 the tag is 80 wide, the text starts at 100 and its box ends 25 before the
        // right edge.
        ui.DrawLine("Sideways Pro — drift without limits", ToScreen(r with { X = r.X + (h * 2f), Width = r.Width - (h * 2.5f) }), h * 0.45f, TextAlign.Left, Ink, false);
    }

    /// <summary>
    /// The backdrop covers the whole screen and is nearly opaque, so it must be drawn before the
    /// card. The card spans 18% to 68% of the height, which leaves room below for the progress bar
    /// at 72% and its label at 76%.
    /// </summary>
    private void DrawCard(int width, int height, float s, string title, string line)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(8, 10, 16, 235));
        var card = new Rectangle(width * 0.15f, height * 0.18f, width * 0.7f, height * 0.5f);
        Raylib.DrawRectangleGradientV((int)card.X, (int)card.Y, (int)card.Width, (int)card.Height, new Raylib_cs.Color(250, 140, 40, 255), new Raylib_cs.Color(200, 40, 90, 255));
        ui.DrawLine(title, ToScreen(card with { Height = card.Height * 0.6f }), 64f * s, TextAlign.Center, Raylib_cs.Color.White, true);
        ui.DrawLine(line, ToScreen(card with { Y = card.Y + (card.Height * 0.55f), Height = card.Height * 0.3f }), 28f * s, TextAlign.Center, Raylib_cs.Color.White, true);
    }

    private void DrawClose(Rectangle r)
    {
        Raylib.DrawCircleV(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), r.Width / 2f, new Raylib_cs.Color(255, 255, 255, 230));
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        // Reach of the cross on each axis: about 12.3 for a button 56 wide, which puts the tips
        // about 17.4 from the centre, inside the circle's radius of 28.
        var a = r.Width * 0.22f;
        Raylib.DrawLineEx(c - new Vector2(a, a), c + new Vector2(a, a), MathF.Max(2f, r.Width * 0.09f), Ink);
        Raylib.DrawLineEx(c + new Vector2(-a, a), c + new Vector2(a, -a), MathF.Max(2f, r.Width * 0.09f), Ink);
    }

    private static ScreenRect ToScreen(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    /// <summary>
    /// Indexed by whole seconds from 0 to 5; with a longer RewardedDuration, RewardIn falls back to
    /// its vaguer text until the count is down to 5.
    /// </summary>
    private static readonly string[] RewardTexts = { "Reward in 0 s", "Reward in 1 s", "Reward in 2 s", "Reward in 3 s", "Reward in 4 s", "Reward in 5 s" };

    private static string Digit(int n) => n is >= 0 and <= 9 ? Digits[n] : "…";

    private static string RewardIn(int n) => n is >= 0 and <= 5 ? RewardTexts[n] : "Reward soon";
}
