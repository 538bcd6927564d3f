using Mnemo.Server.Accounts;
using Mnemo.Server.Auth;
using Mnemo.Server.Http;
using Mnemo.Shared;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Endpoints;

/// <summary>Accounts, sessions and one-time codes of the game services.</summary>
public static class AccountEndpoints
{
    public const string WrongCredentials = "The name or the password is wrong.";

    /// <summary>Maps the endpoints under <paramref name="v1"/> ("/v1"); those that end or use a session need one.</summary>
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/accounts", CreateAccount);
        v1.MapPost("/sessions", SignIn);
        var session = BearerTokens.RequireSession(v1.MapGroup(""));
        session.MapDelete("/sessions/current", SignOut);
        session.MapPost("/auth-codes", IssueCode);
    }

    /// <summary>The name and password of a sign-in or account body, or the answer that refuses the body.</summary>
    private static async Task<(string Name, string Password, IResult? Refusal)> ReadCredentialsAsync(HttpContext context, CancellationToken cancel)
    {
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, JsonBody.DefaultLimit, ApiJson.Default.Credentials, cancel);
        if (refusal is not null)
            return ("", "", refusal);
        if (body is not { Name: { } name, Password: { } password })
            return ("", "", Api.BadRequest("Give a name and a password."));
        return (name, password, null);
    }

    private static async Task<IResult> CreateAccount(HttpContext context, AccountStore accounts, TokenStore tokens,
        PasswordGate passwords, SignInLimiter limiter, ILogger<AccountStore> logger)
    {
        var cancel = context.RequestAborted;
        var (name, password, refusal) = await ReadCredentialsAsync(context, cancel);
        if (refusal is not null)
            return refusal;
        if (await limiter.TryAttemptAsync(null, Address(context), cancel) is { } wait)
            return Api.TooManyAttempts(context, wait);
        if (AccountNames.NewNameProblem(name) is { } nameProblem)
            return Api.BadRequest(nameProblem);
        if (AccountNames.PasswordProblem(password) is { } passwordProblem)
            return Api.BadRequest(passwordProblem);

        name = AccountNames.Normalize(name);
        var (salt, hash) = await passwords.HashAsync(password, cancel);
        var (id, why) = await accounts.TryCreateAsync(name, salt, hash, passwords.Iterations, cancel);
        if (id is not long accountId)
            return Api.Error(StatusCodes.Status409Conflict, why == AccountStore.CreateRefusal.Taken ? "That name is taken." : AccountNames.LooksLikeAnother);
        logger.LogInformation("Account {Name} created", name);
        var answer = await OpenSession(tokens, accountId, name, cancel);
        return Results.Json(answer, ApiJson.Default.SignInAnswer, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> SignIn(HttpContext context, AccountStore accounts, TokenStore tokens,
        PasswordGate passwords, SignInLimiter limiter, ILogger<AccountStore> logger)
    {
        var cancel = context.RequestAborted;
        var (name, password, refusal) = await ReadCredentialsAsync(context, cancel);
        if (refusal is not null)
            return refusal;
        // A name no account can have (too long, control characters) is the client's mistake, not
        // an attempt: it is answered before anything is counted or looked up.
        if (AccountNames.Problem(name) is { } nameProblem)
            return Api.BadRequest(nameProblem);
        if (await limiter.TryAttemptAsync(AccountNames.Key(name), Address(context), cancel) is { } wait)
        {
            logger.LogWarning("Sign-in attempts for {Name} from {Address} refused for {Seconds} s", name, Address(context), (int)wait.TotalSeconds);
            return Api.TooManyAttempts(context, wait);
        }

        var account = await accounts.FindAsync(name, cancel);
        bool valid;
        if (account is null)
        {
            await passwords.WasteAsync(password, cancel);
            valid = false;
        }
        else
        {
            valid = await passwords.VerifyAsync(password, account.Salt, account.Hash, account.Iterations, cancel);
        }
        if (!valid || account is null)
        {
            logger.LogInformation("Sign-in refused for {Name}", name);
            return Api.Error(StatusCodes.Status401Unauthorized, WrongCredentials);
        }
        logger.LogInformation("{Name} signed in", account.Name);
        return Results.Json(await OpenSession(tokens, account.Id, account.Name, cancel), ApiJson.Default.SignInAnswer);
    }

    private static async Task<IResult> SignOut(HttpContext context, TokenStore tokens)
    {
        await tokens.RevokeSessionAsync(BearerTokens.TokenOf(context), context.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> IssueCode(HttpContext context, Principal principal, TokenStore tokens)
    {
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        var (code, expires) = await tokens.IssueCodeAsync(accountId, BearerTokens.TokenOf(context), context.RequestAborted);
        return Results.Json(new AuthCodeAnswer(code, expires), ApiJson.Default.AuthCodeAnswer);
    }

    private static async Task<SignInAnswer> OpenSession(TokenStore tokens, long accountId, string name, CancellationToken cancel)
    {
        var (token, expires) = await tokens.IssueAsync(TokenKind.Session, new Principal(accountId, name), cancel);
        var (code, _) = await tokens.IssueCodeAsync(accountId, token, cancel);
        return new SignInAnswer(name, token, expires, code);
    }

    /// <summary>The client's address as the limits count it (<see cref="ClientAddress"/>).</summary>
    public static string Address(HttpContext context) => ClientAddress.Key(context);
}
