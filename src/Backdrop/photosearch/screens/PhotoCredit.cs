using System.Numerics;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// "Photo by NAME on Unsplash", as the service asks wherever one of its photos is shown: the photographer's name
/// leads to their page and "Unsplash" to the service, both with the referral the service asks for. The two parts are
/// two labels, "on Unsplash" placed just after the name, so each is a link of its own.
/// </summary>
public static class PhotoCredit
{
    public const string Referral = "utm_source=backdrop&utm_medium=referral";
    public const string ServicePage = "https://unsplash.com/";
    public const string OnService = "on Unsplash";

    /// <param name="open">Opens a page in the browser; null leaves both parts plain text.</param>
    public static void Show(TextLabel byLine, TextLabel? onService, UnsplashPhoto photo, Func<string, bool>? open)
    {
        byLine.Text = "Photo by " + photo.user.name;
        Link(byLine, open is not null && photo.user.links.html is { } page ? () => open(WithReferral(page)) : null);
        if (onService is null) return;
        onService.Text = OnService;
        Link(onService, open is null ? null : () => open(WithReferral(ServicePage)));
        if (onService.RectTransform is not { } rect) return;
        var left = byLine.Font.MeasureText(byLine.Text + " ", byLine.FontSize).X;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(left, 0);
        rect.OffsetMax = new Vector2(left + onService.Font.MeasureText(OnService + " ", onService.FontSize).X, 0);
    }

    public static string WithReferral(string page) => page + (page.Contains('?') ? "&" : "?") + Referral;

    /// <summary>A part without a page takes no clicks, so the click goes to what lies under it.</summary>
    static void Link(TextLabel part, Action? follow)
    {
        part.RaycastTarget = follow is not null;
        if (part.GetComponent<Button>() is not { } button) return;
        button.OnClick.RemoveAllListeners();
        if (follow is not null) button.OnClick.AddListener(() => follow());
    }
}
