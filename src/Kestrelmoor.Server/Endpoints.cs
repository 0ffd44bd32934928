namespace Kestrelmoor.Server;

/// <summary>The endpoints at their protocol paths. Every request is one form post (or a GET for the list) answered by plain text.</summary>
public static class Endpoints
{
    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>The reply to a limited request; the game shows a limited log-in as "too many attempts".</summary>
    public const string TooManyAttempts = "too many attempts";

    public static void Map(WebApplication app, GameService s)
    {
        const string A = ServerApp.AccountFolder;

        // Shared stages, scores and news.
        app.MapGet("/login/display.php", (HttpContext c) => SendLevelList(c, s));
        app.MapPost("/login/addLevel.php", (HttpContext c) => Send(c, s.AddLevel(F(c, "uniqueID"), F(c, "name"), F(c, "score"), F(c, "level"), F(c, "creatorId"), F(c, "price"), F(c, "points"), F(c, "token"))));
        // Beyond the full list: pages without the stages' texts, one stage's text, an owner's delete.
        app.MapPost("/login/listLevels.php", (HttpContext c) => Send(c, s.ListPage(F(c, "page"), F(c, "pageSize"), F(c, "search"), F(c, "sort"))));
        app.MapPost("/login/getLevel.php", (HttpContext c) => Send(s.GetLevel(F(c, "uniqueID"))));
        app.MapPost("/login/deleteLevel.php", (HttpContext c) => Send(s.DeleteLevel(F(c, "uniqueID"), F(c, "creatorId"), F(c, "token"))));
        app.MapPost("/login/addScore.php", (HttpContext c) => Send(s.AddScore(F(c, "points"), F(c, "uniqueID"), F(c, "playerId"), F(c, "token"))));
        app.MapPost("/login/getScore.php", (HttpContext c) => Send(s.GetScore(F(c, "uniqueID"))));
        app.MapPost("/login/getNews.php", () => Send(s.GetNews()));
        app.MapPost("/login/addNews.php", (HttpContext c) => Send(s.AddNews(F(c, "newsText"), F(c, "token"))));

        // Direct account flow.
        // The token parameters keep these from binding as plain request delegates, which would drop the reply.
        app.MapPost("/login/usermanagement.php", async (HttpContext c, CancellationToken cancel) => Send(await s.LoginDirect(F(c, "username"), F(c, "password"), ServerApp.LoginSourceOf(c), cancel).ConfigureAwait(false)));
        app.MapPost("/login/addUser.php", async (HttpContext c, CancellationToken cancel) => Send(await s.AddUserDirect(F(c, "id"), F(c, "username"), F(c, "password"), F(c, "mail"), F(c, "avatarId"), cancel).ConfigureAwait(false)));
        app.MapPost("/login/getUserStats.php", (HttpContext c) => Send(s.UserStats(F(c, "userId"))));

        // Account flow with mailed verification codes.
        app.MapPost(A + "/userExists.php", (HttpContext c) => Send(s.UserExists(F(c, "username"))));
        // The token parameter keeps this from binding as a plain request delegate, which would drop the reply.
        app.MapPost(A + "/addUser.php", async (HttpContext c, CancellationToken cancel) => Send(await s.AddUnverifiedUser(F(c, "id"), F(c, "username"), F(c, "password"), F(c, "mail"), F(c, "avatarId"), cancel, ServerApp.LoginSourceOf(c).Address).ConfigureAwait(false)));
        app.MapPost(A + "/resendCode.php", async (HttpContext c, CancellationToken cancel) => Send(await s.ResendCode(F(c, "username"), F(c, "password"), F(c, "mail"), ServerApp.LoginSourceOf(c).Address, cancel).ConfigureAwait(false)));
        app.MapPost(A + "/verifyUser.php", (HttpContext c) => Send(s.VerifyUser(F(c, "username"), F(c, "verificationCode"), ServerApp.LoginSourceOf(c).Address)));
        app.MapPost(A + "/login.php", async (HttpContext c, CancellationToken cancel) => Send(await s.Login(F(c, "username"), F(c, "password"), ServerApp.LoginSourceOf(c), cancel).ConfigureAwait(false)));
        app.MapPost(A + "/getUserStats.php", (HttpContext c) => Send(s.UserStats(F(c, "userId"))));
        app.MapGet(A + "/display.php", (HttpContext c) => SendLevelList(c, s));
    }

    /// <summary>A form field, empty when absent (a request without a form has no fields).</summary>
    private static string F(HttpContext c, string key) =>
        c.Request.HasFormContentType ? c.Request.Form[key].ToString() : "";

    /// <summary>The list goes out as it is read from the store.</summary>
    private static Task SendLevelList(HttpContext c, GameService s)
    {
        var (fromRow, leftOut) = s.LevelListCut();
        c.Response.StatusCode = StatusCodes.Status200OK;
        c.Response.ContentType = TextType;
        if (leftOut > 0)
            c.Response.Headers[GameService.ListOmittedHeader] = leftOut.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s.WriteLevelList(c.Response.BodyWriter, fromRow, c.RequestAborted);
    }

    private static IResult Send(HttpContext c, Reply r)
    {
        if (r.HeaderName != null)
            c.Response.Headers[r.HeaderName] = r.HeaderValue;
        return Send(r);
    }

    private static IResult Send(Reply r) => Results.Text(r.Text, TextType, System.Text.Encoding.UTF8, r.Status);

    /// <summary>
    /// A refusal before an endpoint ran: the verified flow reads "0" as its failure, except its log-in,
    /// whose limit the game tells apart ("too many attempts"); the others get the reason.
    /// </summary>
    public static Task WriteRefusal(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = TextType;
        bool verifiedFlow = ctx.Request.Path.StartsWithSegments(ServerApp.AccountFolder, StringComparison.Ordinal);
        bool limitedLogin = status == StatusCodes.Status429TooManyRequests && ctx.Request.Path.Equals(ServerApp.AccountFolder + "/login.php", StringComparison.Ordinal);
        return ctx.Response.WriteAsync(verifiedFlow && !limitedLogin ? "0" : reason, ctx.RequestAborted);
    }
}
