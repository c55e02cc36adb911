/*
 * Turns the server's refusal codes into a title and text, and holds the login screen's fixed
 * messages. The reply's Info picks the pair: "version" and "message" build theirs from fields of
 * the reply, other login and registration codes are looked up in one table, and an unlisted code
 * gives the generic error. A refused restore has its own shorter choice that does not read the
 * table, so "login:wrongloginpass" ends there as the generic error. The texts are sources for
 * translation, and LoginWidgets.SetSource decides by their Cyrillic letters whether to register
 * them.
 */
namespace Kez.Game.Session;

/// <summary>The login screen's messages, in Russian with the parts to translate in braces.</summary>
public static class LoginTexts
{
    public const string ConnectTitle = "Связь с сервером";
    /// <summary>
    /// The dots stand outside the braces, so they are not part of the phrase to translate.
    /// </summary>
    public const string Connecting = "{Подключаемся к серверу игры}...";
    public const string ConnectFailed = "Подключение не удалось. Проверьте подключение к Интернету или повторите попытку позже.";
    /// <summary>
    /// Paired with TryAgain as the fallback of both refusal methods, so a code unknown to the
    /// client still gives a readable message.
    /// </summary>
    public const string ErrorTitle = "Ошибка:";
    public const string TryAgain = "Попробуйте ещё раз.";
    public const string AttentionTitle = "Внимание:";
    public const string LostConnection = "Соединение с сервером потеряно. Проверьте подключение к Интернету или повторите попытку позже.";
    public const string WelcomeTitle = "Добро пожаловать";
    public const string LoadingWorld = "{Идет загрузка мира}...";
    public const string AuthErrorTitle = "Ошибка авторизации:";
    public const string RegErrorTitle = "Ошибка регистрации:";
    public const string UpdateTitle = "Необходимо обновить клиент игры:";
    /// <summary>
    /// Chosen by ForRestoreRefusal for "login:failedrestore"; the table has no such key, so
    /// ForRefusal would answer that code with the generic error.
    /// </summary>
    public const string SessionExpired = "Сессия устарела. Выполните вход с помощью логина и пароля.";
    public const string DelSaveQuestion = "Вы действительно хотите удалить эту ссылку на игрока? Для входа, Вам потребуется ввести логин и пароль повторно.";
    public const string ExitQuestion = "Вы действительно хотите выйти из игры?";
    public const string VersionWord = "версия";
    /// <summary>
    /// Ends with a space outside the braces, and LinkGoogleQuestionEnd starts with the question
    /// mark, so a value joined between them stays out of the parts to translate.
    /// </summary>
    public const string LinkGoogleQuestionStart = "{Этот персонаж еще не связан с учетной записью Google. Связать этого персонажа с учетной записью} ";
    public const string LinkGoogleQuestionEnd = "? {При необходимости вы все равно можете войти, используя свой пароль.}";

    /// <summary>
    /// Shared by the login and registration codes for empty input, which differ only in their
    /// title.
    /// </summary>
    const string emptyLoginPass = "Вы не ввели логин или пароль игрока.";
    /// <summary>
    /// Appended to three registration texts, each of which ends its own sentence with a space
    /// before it.
    /// </summary>
    const string allowedSymbols = "Можно вводить только буквы, цифры и -=_";

    /// <summary>
    /// Ordinal comparison makes the match exact, case included: "Login:emptyloginpass" would miss
    /// and fall back to the generic error. The part before the colon goes with the title, login or
    /// registration. A key written twice would not throw, the later entry would replace the
    /// earlier. Each key also appears in RefusalCodes.
    /// </summary>
    static readonly Dictionary<string, (string Title, string Text)> refusals = new(StringComparer.Ordinal)
    {
        ["login:emptyloginpass"] = (AuthErrorTitle, emptyLoginPass),
        ["login:wrongloginpass"] = (AuthErrorTitle, "Вы ошиблись при вводе логина или пароля. Если Вы желаете создать нового игрока, нажмите на [+] Новый игрок."),
        ["reguser:emptyloginpass"] = (RegErrorTitle, emptyLoginPass),
        ["reguser:loginsmall"] = (RegErrorTitle, "Введенный логин персонажа слишком короткий. Логин должен быть от 5 до 20-и символов."),
        ["reguser:passsmall"] = (RegErrorTitle, "Введенный пароль персонажа слишком короткий. Пароль должен быть от 5 до 20-и символов."),
        ["reguser:loginlong"] = (RegErrorTitle, "Введенный логин персонажа слишком длинный. Логин должен быть от 5 до 20-и символов."),
        ["reguser:passlong"] = (RegErrorTitle, "Введенный пароль персонажа слишком длинный. Пароль должен быть от 5 до 20-и символов."),
        ["reguser:loginemail"] = (RegErrorTitle, "Логин - это имя Вашего персонажа в игре, а не email! Выберите другой логин для игрока. " + allowedSymbols),
        ["reguser:loginclearsumbols"] = (RegErrorTitle, "В логине обнаружены недопустимые символы. " + allowedSymbols),
        ["reguser:passclearsumbols"] = (RegErrorTitle, "В пароле обнаружены недопустимые символы. " + allowedSymbols),
        ["reguser:issetuser"] = (RegErrorTitle, "Такой игрок уже зарегистрирован. Придумайте другой логин для Вашего игрока."),
        ["reguser:usernotcreate"] = (RegErrorTitle, "Игрок не создан. Повторите регистрацию используя буквы латинского алфавита."),
    };

    /// <summary>Every fixed refusal code of the login and registration.</summary>
    public static IEnumerable<string> RefusalCodes => refusals.Keys;

    /// <summary>The update message: the client's and the server's versions on two lines.</summary>
    public static string VersionText(string clientVersion, string current) =>
        "{Версия клиента} - " + clientVersion + ".\n{Актуальная версия} - " + current;

    /// <summary>Title and text of a refused login or registration; unknown reasons ask to try again.</summary>
    public static (string Title, string Text) ForRefusal(LoginReply reply, string clientVersion) => reply.Info switch
    {
        "version" => (UpdateTitle, VersionText(clientVersion, reply.Cur)),
        "message" => (reply.MessTitle, reply.MessDesc),
        _ => refusals.TryGetValue(reply.Info, out var r) ? r : (ErrorTitle, TryAgain),
    };

    /// <summary>Title and text of a refused restore; only the version, message and expired-session reasons have their own.</summary>
    public static (string Title, string Text) ForRestoreRefusal(LoginReply reply, string clientVersion) => reply.Info switch
    {
        "version" => (UpdateTitle, VersionText(clientVersion, reply.Cur)),
        "message" => (reply.MessTitle, reply.MessDesc),
        "login:failedrestore" => (AuthErrorTitle, SessionExpired),
        _ => (ErrorTitle, TryAgain),
    };
}
