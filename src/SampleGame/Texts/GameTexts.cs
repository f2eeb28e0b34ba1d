using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Engine.Text;

namespace Orvanta.SampleGame.Texts;

/// <summary>
/// The game's own text table. The shell's loading texts end where the game begins, so the game
/// keeps its texts itself, one row per language in the order of <see cref="TextKey"/>.
/// Long Arabic texts carry their own line breaks: shaped text is in display order, and a
/// renderer that wraps it from the left would put its first words on the last line.
/// </summary>
public static class GameTexts
{
    private static readonly Dictionary<Language, string[]> _rows = new()
    {
        [Language.English] =
        [
            "Loading the star map…", "Starting…", "Star Catcher",
            "Click the falling stars or catch them with the arrow keys. Catch them in a row for a combo!",
            "Play", "Play again", "Score {0}", "Best {0}", "Combo ×{0}", "Time's up!", "Your score: {0}", "New best score!",
            "Gate {0}  ·  Game server {1}  ·  Statistics {2}",
            "Paused", "Resume", "Quit round", "Quit", "About", "Share", "Rate", "Back", "Menu",
            "Gate {0}", "Game server {0}", "Statistics {0}",
            "Welcome to version {0}!",
            "New since your last version ({1}): {0} releases up to {2}",
            "You are up to date: version {0}",
            "Shared, thank you!",
            "Could not share: {0}",
        ],
        [Language.ChineseSimplified] =
        [
            "正在加载星图…", "正在启动…", "星星捕手",
            "在星星落地之前点击它们。连续接住可获得连击！",
            "开始游戏", "再玩一次", "得分 {0}", "最高分 {0}", "连击 ×{0}", "时间到！", "你的得分：{0}", "新纪录！",
            "网关 {0}  ·  游戏服务器 {1}  ·  统计 {2}",
            "已暂停", "继续", "退出本局", "退出", "关于", "分享", "评分", "返回", "菜单",
            "网关 {0}", "游戏服务器 {0}", "统计 {0}",
            "欢迎使用版本 {0}！",
            "自你上次的版本（{1}）以来：{0} 个新版本，最新 {2}",
            "已是最新：版本 {0}",
            "已分享，谢谢！",
            "无法分享：{0}",
        ],
        [Language.ChineseTraditional] =
        [
            "正在載入星圖…", "正在啟動…", "星星捕手",
            "在星星落地之前點擊它們。連續接住可獲得連擊！",
            "開始遊戲", "再玩一次", "得分 {0}", "最高分 {0}", "連擊 ×{0}", "時間到！", "你的得分：{0}", "新紀錄！",
            "閘道 {0}  ·  遊戲伺服器 {1}  ·  統計 {2}",
            "已暫停", "繼續", "退出本局", "退出", "關於", "分享", "評分", "返回", "選單",
            "閘道 {0}", "遊戲伺服器 {0}", "統計 {0}",
            "歡迎使用版本 {0}！",
            "自你上次的版本（{1}）以來：{0} 個新版本，最新 {2}",
            "已是最新：版本 {0}",
            "已分享，謝謝！",
            "無法分享：{0}",
        ],
        [Language.Japanese] =
        [
            "星図を読み込んでいます…", "起動しています…", "スターキャッチャー",
            "落ちてくる星が地面に届く前にクリックしよう。続けて取るとコンボ！",
            "プレイ", "もう一度", "スコア {0}", "ベスト {0}", "コンボ ×{0}", "タイムアップ！", "あなたのスコア：{0}", "ベストスコア更新！",
            "ゲート {0}  ·  ゲームサーバー {1}  ·  統計 {2}",
            "一時停止中", "再開", "ラウンドをやめる", "終了", "情報", "シェア", "評価", "戻る", "メニュー",
            "ゲート {0}", "ゲームサーバー {0}", "統計 {0}",
            "バージョン {0} へようこそ！",
            "前回のバージョン（{1}）から {0} 回の更新、最新は {2}",
            "最新です：バージョン {0}",
            "シェアしました。ありがとう！",
            "シェアできませんでした：{0}",
        ],
        [Language.Korean] =
        [
            "별자리 지도를 불러오는 중…", "시작하는 중…", "스타 캐처",
            "떨어지는 별이 땅에 닿기 전에 클릭하세요. 연속으로 잡으면 콤보!",
            "플레이", "다시 하기", "점수 {0}", "최고 {0}", "콤보 ×{0}", "시간 종료!", "내 점수: {0}", "최고 기록 경신!",
            "게이트 {0}  ·  게임 서버 {1}  ·  통계 {2}",
            "일시 정지", "계속", "라운드 그만두기", "종료", "정보", "공유", "평가", "뒤로", "메뉴",
            "게이트 {0}", "게임 서버 {0}", "통계 {0}",
            "버전 {0}에 오신 것을 환영합니다!",
            "지난 버전({1}) 이후 {0}번의 업데이트, 최신 {2}",
            "최신 버전입니다: {0}",
            "공유했습니다. 감사합니다!",
            "공유하지 못했습니다: {0}",
        ],
        [Language.French] =
        [
            "Chargement de la carte des étoiles…", "Démarrage…", "Attrape-étoiles",
            "Cliquez sur les étoiles avant qu'elles ne touchent le sol. Enchaînez-les pour un combo !",
            "Jouer", "Rejouer", "Score {0}", "Record {0}", "Combo ×{0}", "Temps écoulé !", "Votre score : {0}", "Nouveau record !",
            "Passerelle {0}  ·  Serveur de jeu {1}  ·  Statistiques {2}",
            "En pause", "Reprendre", "Quitter la partie", "Quitter", "À propos", "Partager", "Noter", "Retour", "Menu",
            "Passerelle {0}", "Serveur de jeu {0}", "Statistiques {0}",
            "Bienvenue dans la version {0} !",
            "Depuis votre dernière version ({1}) : {0} mises à jour, jusqu'à {2}",
            "Vous êtes à jour : version {0}",
            "Partagé, merci !",
            "Partage impossible : {0}",
        ],
        [Language.German] =
        [
            "Sternenkarte wird geladen…", "Wird gestartet…", "Sternenfänger",
            "Klicke die fallenden Sterne an, bevor sie landen. Fange sie nacheinander für eine Combo!",
            "Spielen", "Nochmal spielen", "Punkte {0}", "Rekord {0}", "Combo ×{0}", "Zeit abgelaufen!", "Deine Punkte: {0}", "Neuer Rekord!",
            "Gateway {0}  ·  Spielserver {1}  ·  Statistik {2}",
            "Pausiert", "Weiter", "Runde beenden", "Beenden", "Info", "Teilen", "Bewerten", "Zurück", "Menü",
            "Gateway {0}", "Spielserver {0}", "Statistik {0}",
            "Willkommen in Version {0}!",
            "Seit deiner letzten Version ({1}): {0} Updates bis {2}",
            "Du bist auf dem neuesten Stand: Version {0}",
            "Geteilt, danke!",
            "Teilen fehlgeschlagen: {0}",
        ],
        [Language.Spanish] =
        [
            "Cargando el mapa estelar…", "Iniciando…", "Atrapaestrellas",
            "Haz clic en las estrellas antes de que lleguen al suelo. ¡Atrápalas seguidas para hacer combo!",
            "Jugar", "Jugar de nuevo", "Puntos {0}", "Récord {0}", "Combo ×{0}", "¡Se acabó el tiempo!", "Tu puntuación: {0}", "¡Nuevo récord!",
            "Pasarela {0}  ·  Servidor de juego {1}  ·  Estadísticas {2}",
            "En pausa", "Continuar", "Salir de la ronda", "Salir", "Acerca de", "Compartir", "Valorar", "Volver", "Menú",
            "Pasarela {0}", "Servidor de juego {0}", "Estadísticas {0}",
            "¡Bienvenido a la versión {0}!",
            "Desde tu última versión ({1}): {0} actualizaciones hasta {2}",
            "Estás al día: versión {0}",
            "¡Compartido, gracias!",
            "No se pudo compartir: {0}",
        ],
        [Language.Portuguese] =
        [
            "Carregando o mapa estelar…", "Iniciando…", "Pega-Estrelas",
            "Clique nas estrelas antes que elas cheguem ao chão. Pegue várias seguidas para fazer combo!",
            "Jogar", "Jogar de novo", "Pontos {0}", "Recorde {0}", "Combo ×{0}", "O tempo acabou!", "Sua pontuação: {0}", "Novo recorde!",
            "Gateway {0}  ·  Servidor do jogo {1}  ·  Estatísticas {2}",
            "Pausado", "Continuar", "Sair da rodada", "Sair", "Sobre", "Compartilhar", "Avaliar", "Voltar", "Menu",
            "Gateway {0}", "Servidor do jogo {0}", "Estatísticas {0}",
            "Bem-vindo à versão {0}!",
            "Desde a sua última versão ({1}): {0} atualizações até {2}",
            "Você está em dia: versão {0}",
            "Compartilhado, obrigado!",
            "Não foi possível compartilhar: {0}",
        ],
        [Language.Russian] =
        [
            "Загрузка звёздной карты…", "Запуск…", "Ловец звёзд",
            "Нажимайте на падающие звёзды, пока они не упали. Ловите подряд — будет комбо!",
            "Играть", "Ещё раз", "Очки {0}", "Рекорд {0}", "Комбо ×{0}", "Время вышло!", "Ваш счёт: {0}", "Новый рекорд!",
            "Шлюз {0}  ·  Игровой сервер {1}  ·  Статистика {2}",
            "Пауза", "Продолжить", "Выйти из раунда", "Выход", "Об игре", "Поделиться", "Оценить", "Назад", "Меню",
            "Шлюз {0}", "Игровой сервер {0}", "Статистика {0}",
            "Добро пожаловать в версию {0}!",
            "С вашей прошлой версии ({1}): обновлений — {0}, до {2}",
            "У вас последняя версия: {0}",
            "Опубликовано, спасибо!",
            "Не удалось поделиться: {0}",
        ],
        [Language.Arabic] =
        [
            "جارٍ تحميل خريطة النجوم…", "جارٍ البدء…", "صائد النجوم",
            "انقر على النجوم المتساقطة قبل أن تصل إلى الأرض.\nالتقطها متتالية لتحصل على سلسلة!",
            "العب", "العب مرة أخرى", "النقاط {0}", "الأفضل {0}", "سلسلة ×{0}", "انتهى الوقت!", "نتيجتك: {0}", "رقم قياسي جديد!",
            "البوابة {0}  ·  خادم اللعبة {1}  ·  الإحصاءات {2}",
            "متوقف مؤقتًا", "استئناف", "إنهاء الجولة", "خروج", "حول اللعبة", "مشاركة", "تقييم", "رجوع", "القائمة",
            "البوابة {0}", "خادم اللعبة {0}", "الإحصاءات {0}",
            "مرحبًا بك في الإصدار {0}!",
            "منذ إصدارك الأخير ({1}): {0} تحديثات حتى {2}",
            "لديك أحدث إصدار: {0}",
            "تمت المشاركة، شكرًا!",
            "تعذّرت المشاركة: {0}",
        ],
        [Language.Vietnamese] =
        [
            "Đang tải bản đồ sao…", "Đang khởi động…", "Bắt Sao",
            "Nhấp vào các ngôi sao đang rơi trước khi chúng chạm đất. Bắt liên tiếp để có combo!",
            "Chơi", "Chơi lại", "Điểm {0}", "Cao nhất {0}", "Combo ×{0}", "Hết giờ!", "Điểm của bạn: {0}", "Kỷ lục mới!",
            "Cổng {0}  ·  Máy chủ trò chơi {1}  ·  Thống kê {2}",
            "Tạm dừng", "Tiếp tục", "Thoát lượt chơi", "Thoát", "Giới thiệu", "Chia sẻ", "Đánh giá", "Quay lại", "Menu",
            "Cổng {0}", "Máy chủ trò chơi {0}", "Thống kê {0}",
            "Chào mừng đến với phiên bản {0}!",
            "Từ phiên bản trước của bạn ({1}): {0} bản cập nhật đến {2}",
            "Bạn đang dùng bản mới nhất: {0}",
            "Đã chia sẻ, cảm ơn!",
            "Không thể chia sẻ: {0}",
        ],
    };

    /// <summary>The text as written, in logical order; languages without a row read English.</summary>
    public static string Raw(TextKey key, Language language)
    {
        // Normalize comes first because the table has no row for Language.Chinese: it becomes
        // ChineseSimplified, and a language outside GameLanguages.Cycle becomes English. Each
        // language now in the cycle has a row, so the lookup succeeds for them all. The English
        // fallback matters once a language is added to the cycle before its row is written:
        // Normalize then lets it through, TryGetValue fails, and the player reads English instead
        // of the game stopping on a missing key.
        var row = _rows.TryGetValue(GameLanguages.Normalize(language), out var found) ? found : _rows[Language.English];
        // The enum value is the array index, so the members of TextKey must keep counting up from
        // 0 without gaps. The fallback to English works for a whole row, not for a single text: a
        // row that is too short for the key throws IndexOutOfRangeException here, and does so only
        // when that text is asked for in that language. After adding a key, check it in every
        // language.
        return row[(int)key];
    }

    /// <summary>The text ready for the screen: values filled in, and Arabic shaped, since the renderer draws code points left to right.</summary>
    public static string Display(TextKey key, Language language, params object[] values)
    {
        // Without values the text skips string.Format, so any placeholder stays visible:
        // Display(TextKey.Score, Language.English) gives "Score {0}", while passing 1200 as well
        // gives "Score 1200". With values, there must be at least as many as the highest
        // placeholder needs; TextKey.Services uses {0} to {2}, so one or two values throw
        // FormatException, while surplus values are ignored. The invariant culture keeps numbers
        // the same on every device: 1.5 reads "1.5" even where the system would write a decimal
        // comma.
        var text = values.Length == 0 ? Raw(key, language) : string.Format(CultureInfo.InvariantCulture, Raw(key, language), values);
        // Shaping has to be the last step. It puts the text in display order, so the values must
        // already be in place: filled in afterwards, they would enter a string that has been
        // rearranged, and Arabic words among them would stay unshaped. The caller's language is
        // passed on as it is, because ShapeFor normalizes it again; a language that fell back to
        // English text is therefore not shaped. What Display returns is ready to draw and should
        // not go through ShapeFor a second time.
        return ShapeFor(text, language);
    }

    /// <summary>Shapes Arabic text; other languages are shown as written.</summary>
    public static string ShapeFor(string text, Language language) =>
        GameLanguages.Normalize(language) == Language.Arabic ? ArabicShaper.Shape(text) : text;
}
