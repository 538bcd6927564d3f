using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Mnemo.Server.Http;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Auth;

/// <summary>
/// The one check of a bearer token: a scheme for each <see cref="TokenKind"/>, whose handler looks
/// the token up (by its hash, unexpired and unrevoked) and makes its <see cref="Principal"/> the
/// request's user. Route groups ask for a kind with <see cref="RequireSession"/> or
/// <see cref="RequireCloud"/>; a request without a valid token of that kind is answered 401 with
/// the usual sentence before any handler runs. A token of the other kind is no token here.
/// </summary>
public sealed class BearerTokens(IOptionsMonitor<TokenSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenStore tokens)
    : AuthenticationHandler<TokenSchemeOptions>(options, logger, encoder)
{
    public const string Session = "Session";
    public const string Cloud = "Cloud";

    private const string AccountClaim = "mnemo:account";

    public static void Add(IServiceCollection services)
    {
        services.AddAuthentication()
            .AddScheme<TokenSchemeOptions, BearerTokens>(Session, o => o.Kind = TokenKind.Session)
            .AddScheme<TokenSchemeOptions, BearerTokens>(Cloud, o => o.Kind = TokenKind.Cloud);
        services.AddAuthorizationBuilder()
            .AddPolicy(Session, policy => policy.AddAuthenticationSchemes(Session).RequireAuthenticatedUser())
            .AddPolicy(Cloud, policy => policy.AddAuthenticationSchemes(Cloud).RequireAuthenticatedUser());
    }

    /// <summary>The endpoints of <paramref name="group"/> need a game-services session.</summary>
    public static RouteGroupBuilder RequireSession(RouteGroupBuilder group) => group.RequireAuthorization(Session);

    /// <summary>The endpoints of <paramref name="group"/> need a cloud token.</summary>
    public static RouteGroupBuilder RequireCloud(RouteGroupBuilder group) => group.RequireAuthorization(Cloud);

    /// <summary>The principal the handler found for this request; null where no scheme ran.</summary>
    public static Principal? Of(HttpContext context)
    {
        var user = context.User;
        if (user.Identity is not { IsAuthenticated: true, Name: { } userId })
            return null;
        long? account = long.TryParse(user.FindFirstValue(AccountClaim), System.Globalization.CultureInfo.InvariantCulture, out long id) ? id : null;
        return new Principal(account, userId);
    }

    /// <summary>The raw token of the request, for the handlers that end it (sign-out) or derive from it (codes).</summary>
    public static string TokenOf(HttpContext context) => Tokens.FromHeader(context.Request) ?? "";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Tokens.FromHeader(Request) is not { } token)
            return AuthenticateResult.NoResult();
        if (await tokens.FindAsync(token, Options.Kind, Context.RequestAborted) is not { } principal)
            return AuthenticateResult.Fail("The token is unknown, expired or revoked.");
        var claims = new List<Claim> { new(ClaimTypes.Name, principal.UserId) };
        if (principal.AccountId is long account)
            claims.Add(new Claim(AccountClaim, account.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var identity = new ClaimsIdentity(claims, Scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Logger.LogInformation("Refused {Method} {Path} with 401: {Reason}", Request.Method, Request.Path, Api.Unauthorized);
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        await Response.WriteAsJsonAsync(new ErrorBody(Api.Unauthorized), ApiJson.Default.ErrorBody, cancellationToken: Context.RequestAborted);
    }
}
