/*
 * Serves the password-reset form and takes its submission. GET shows the form with the link's
 * token in a hidden field; POST hands that token and the new password to the service, then answers
 * with a confirmation, or with the form again and the reason.
 */
using System.Net;
using Vornak.Backend;
using Vornak.Backend.Functions;

namespace Vornak.Server;

/// <summary>The page the password-reset mail links to: a form for the new password.</summary>
internal static class ResetPage
{
    public static void Map(WebApplication app, VornakService service)
    {
        app.MapGet("/reset-password", (string? token) => Results.Content(Page(token ?? "", null), "text/html; charset=utf-8"));
        app.MapPost("/reset-password", async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType)
                return Results.Content(Page("", "The form is malformed."), "text/html; charset=utf-8", statusCode: 400);
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            try
            {
                // The length limits in the form bind only the browser; this handler checks neither
                // value, so a refusal arrives as a ServiceException.
                await service.ResetPasswordAsync(new NewPasswordRequest { Token = form["token"], Password = form["password"] }, ctx.RequestAborted);
                return Results.Content(Done(), "text/html; charset=utf-8");
            }
            catch (ServiceException e)
            {
                // The posted token goes back into the form, so the player can correct the password
                // and submit again without reopening the link.
                return Results.Content(Page(form["token"].ToString(), e.Message), "text/html; charset=utf-8", statusCode: ServiceException.StatusOf(e.Code));
            }
        }).DisableAntiforgery();
    }

    /// <summary>
    /// The token comes from the request and is encoded because a raw quote would end the value
    /// attribute.
    /// </summary>
    static string Page(string token, string? error) => $"""
        <!doctype html><html><head><meta charset="utf-8"><title>Vornak: new password</title></head><body>
        <h1>Choose a new password</h1>
        {(error is null ? "" : "<p style=\"color:#b00\">" + WebUtility.HtmlEncode(error) + "</p>")}
        <form method="post" action="/reset-password">
        <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
        <input type="password" name="password" minlength="6" maxlength="128" required autocomplete="new-password">
        <button type="submit">Save</button>
        </form></body></html>
        """;

    static string Done() => """
        <!doctype html><html><head><meta charset="utf-8"><title>Vornak</title></head><body>
        <h1>Your password was changed.</h1><p>Sign in again in the game. Your other sessions were ended.</p></body></html>
        """;
}
