namespace Mnemo.Game;

/// <summary>
/// What the log says at the steps of signing in and of the ads, word for word in Korean whatever the
/// language shown: the log is read by the people who run the game, and by the tests. What the screen
/// says is in the resource files (<see cref="Localization.GameTexts"/>).
/// </summary>
public static class GameText
{
    public const string ServicesSignInSucceeded = "서비스로그인 성공!! ";
    public const string ServicesSignInFailed = "서비스로그인 실패!! ";
    public const string CloudAuthenticating = "클라우드 인증중..";
    public const string ReadingData = "데이터 읽어오기";
    public const string DataFound = "데이터 있음";
    public const string NoData = "데이터 없음";
    public const string UnitId = "유닛아이디 : ";
}
