namespace Mnemo.Game;

/// <summary>
/// The game's own texts in Korean, kept in one place: the window loads exactly the glyphs these
/// need (with ASCII), not the whole Hangul block.
/// </summary>
public static class GameText
{
    public const string SigningIn = "로그인중..";
    public const string SignInFailed = "로그인 실패..";
    public const string ServicesSignInSucceeded = "서비스로그인 성공!! ";
    public const string ServicesSignInFailed = "서비스로그인 실패!! ";
    public const string CloudAuthenticating = "클라우드 인증중..";
    public const string ReadingData = "데이터 읽어오기";
    public const string DataFound = "데이터 있음";
    public const string NoData = "데이터 없음";
    public const string UnitId = "유닛아이디 : ";

    /// <summary>Every character outside ASCII that the game may draw.</summary>
    public static string GlyphSource =>
        SigningIn + SignInFailed + ServicesSignInSucceeded + ServicesSignInFailed + CloudAuthenticating +
        ReadingData + DataFound + NoData + UnitId + "•…−";
}
