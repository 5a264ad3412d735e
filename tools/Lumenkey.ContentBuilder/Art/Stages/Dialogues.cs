/*
 * Supplies the text of the story and tutorial scripts as plain data. The stage jobs call ScriptFor
 * once per week that has songs and save the result under the name of that week's first song; the
 * Tutorial entries are saved under their own keys. Nothing here touches the disk or checks the
 * speeches, so each string must already have the ":speaker:text" form.
 */
namespace Lumenkey.ContentBuilder.Art.Stages;

/// <summary>
/// The story scripts: "maps/" + the first song of each week + "Dialogue", one speech a line in the form
/// ":speaker:text". "hero" is the player's figure; any other speaker is the week's opponent.
/// </summary>
public static class Dialogues
{
    /// <summary>
    /// Keyed by week number, with speeches in the order they are spoken. Each string becomes one
    /// line of the script, so a line break inside it would split the speech and leave a second line
    /// without a speaker. Entries are set through the indexer: repeating a week number raises no
    /// error, and the later entry silently replaces the earlier one.
    /// </summary>
    static readonly Dictionary<int, (string op, string[] lines)> Weeks = new()
    {
        [0] = ("kestrel", [
            ":kestrel:Ê, bạn mới tới khu phố đèn lồng hả? Ở đây ai cũng phải hát một bài mới được qua cầu.",
            ":hero:Hát thì dễ thôi! Mình chỉ cần bấm đúng nhịp là được, đúng không?",
            ":kestrel:Đúng nhịp, đúng hướng, đừng để mũi tên nào trôi qua vạch. Mình sẽ hát trước, bạn đáp lại nhé.",
            ":hero:Được luôn. Bắt đầu đi!",
        ]),
        [1] = ("brassmoth", [
            ":brassmoth:Bến cảng đồng thau chào đón bạn bằng tiếng còi tàu... và tiếng bánh răng của tôi!",
            ":hero:Nghe như cả bến cảng đang gõ nhịp vậy.",
            ":brassmoth:Nếu bạn theo kịp nhịp máy của tôi, chuyến phà đêm nay là của bạn.",
        ]),
        [2] = ("suong", [
            ":suong:Chào bạn! Làng tre sáng nay nhiều sương lắm, bạn có lạc đường không?",
            ":hero:Không lạc đâu, mình nghe tiếng hát nên đi theo tới đây.",
            ":suong:Vậy mình hát cho bạn nghe bài của cây cầu tre số bảy nhé. Nhớ giữ nhịp cho đều!",
            ":hero:Mình sẵn sàng rồi.",
        ]),
        [3] = ("voltra", [
            ":voltra:Thành phố dây điện không ngủ bao giờ. Bạn chịu nổi điện áp này không?",
            ":hero:Càng nhanh càng vui. Cứ tăng tốc đi!",
            ":voltra:Đèn sẽ đổi màu khi bài hát đổi đoạn. Đừng để bị chói mắt nhé.",
        ]),
        [4] = ("marrow", [
            ":marrow:Đường bụi dài lắm, nhóc à. Ông già này hát blues từ hồi chưa có hàng rào kia.",
            ":hero:Vậy ông dạy cháu một bài đi!",
            ":marrow:Hà hà. Nghe kỹ, đáp cho chậm rãi. Nhạc blues không vội được đâu.",
        ]),
        [5] = ("tidecat", [
            ":tidecat:Meo! Khu trò chơi bên biển mở cửa rồi! Ai thắng được mình thì được vé miễn phí!",
            ":hero:Nhịp của bạn nhanh như sóng vậy đó.",
            ":tidecat:Sóng còn chưa nhanh bằng mình đâu. Chạy theo nè!",
        ]),
        [6] = ("regent", [
            ":regent:Cung điện diều không tiếp khách lạ. Trừ khi khách hát hay hơn ta.",
            ":hero:Vậy cho cháu thử một lần thôi.",
            ":regent:Một lần thôi. Nếu lỡ nhịp, những con diều sẽ đưa ngươi về lại cổng thành.",
        ]),
        [7] = ("zephyrine", [
            ":zephyrine:Con đường sao chổi chỉ mở ra một đêm. Bạn đi xa thật đấy.",
            ":hero:Mình muốn hát bài cuối cùng trước khi về nhà.",
            ":zephyrine:Vậy hãy bắt kịp ánh sao. Mình sẽ không hát chậm lại đâu!",
        ]),
        [8] = ("glimmerjack", [
            ":glimmerjack:Chào mừng tới xưởng lấp lánh! Mọi thứ ở đây đều chạy bằng mật ong và nhịp trống.",
            ":hero:Nghe thơm quá. Mình hát được không?",
            ":glimmerjack:Dĩ nhiên! Nhưng bánh răng của ta không chờ ai đâu.",
        ]),
        [9] = ("fenwick", [
            ":fenwick:Ộp! Đầm lầy hôm nay mở hội diễu hành. Bạn tới đúng lúc lắm.",
            ":hero:Mình theo đoàn diễu hành được chứ?",
            ":fenwick:Được, nếu bạn nhảy qua lá sen đúng nhịp. Một, hai, ba!",
        ]),
    };

    /// <summary>
    /// Returns the complete script for a week and never fails for a number that has no entry.
    /// </summary>
    public static string ScriptFor(int week)
    {
        // A week without an entry, such as 10, gets a general two-line exchange, so a newly added
        // week still has a valid script. Its first speaker is "op", which counts as the opponent
        // because it is not "hero".
        var (op, lines) = Weeks.TryGetValue(week, out var w) ? w : ("op", [":op:Hát với mình một bài nhé!", ":hero:Sẵn sàng!"]);
        // Puts a line feed between speeches and one after the last, so two speeches give two
        // finished lines. The explicit "\n" keeps the output the same on every platform, which
        // Environment.NewLine would not.
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>The tutorial's hint scripts, by their text names (loaded as "maps/" + name).</summary>
    public static readonly IReadOnlyDictionary<string, string> Tutorial = new Dictionary<string, string>
    {
        ["tutorial-opponent-note"] = ":kestrel:Mũi tên có viền chấm là của mình. Mình sẽ tự hát chúng, bạn không cần bấm đâu!\n",
        ["tutorial-long-note"] = ":kestrel:Mũi tên có đuôi dài thì bấm và giữ cho tới khi hết đuôi nhé.\n:hero:Giữ chặt, không buông sớm!\n",
        ["tutorial-wrong-tap"] = ":kestrel:Ối, lỡ nhịp rồi! Chờ mũi tên chạm vạch sáng rồi mới bấm nha.\n",
    };
}
