/*
 * Drives the reward-code popup on a headless host and checks the message, money, city level,
 * redeemed-code list and save file each code leaves behind. A test calls Begin to load settings
 * and start the scene, then Open to show the popup for a subject, then Type to submit a code.
 * Local codes are answered within the click, while web codes depend on a service reply that
 * arrives over later frames, so WaitForReply and SpinUntil alternate frames with short sleeps. The
 * game keeps its data in statics, so the constructor begins a new run for each case.
 */
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Rewards;

/// <summary>Codes typed into the real code popup on the start screen, with the code service on the loopback address.</summary>
[Collection("static state")]
public sealed class CodeTests : ShellFixture
{
    /// <summary>
    /// Begin puts the first three into the build settings, while Web is known only through the
    /// service's reply. Its mixed case lets a row test "abc9" against it.
    /// </summary>
    const string Gift = "1111", Debug = "2222", Money = "3333", Web = "AbC9";
    /// <summary>
    /// The reward is appended to this text, and the web test also uses it as the prefix that tells
    /// a paid code from a refused one.
    /// </summary>
    const string Won = "FOI PARA NÍVEL 10 E GANHOU $ ";
    LoopbackServer? server;

    public CodeTests() => NewRun(SceneCatalog.RegisterAll);

    public override void Dispose()
    {
        // Stopping the server first cancels a delayed reply that is still waiting, such as the
        // 8000 ms one.
        server?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A null reply means no server is started and the service address stays blank.
    /// </summary>
    void Begin(LoopbackServer.Reply? reply)
    {
        string url = "";
        if (reply != null)
        {
            // The question mark in the prefix matters: reads go to "/android-codes-return?", which
            // must not match. Writes get a plain 200 whatever the case, so a delayed or failing
            // reply affects reads only.
            server = new LoopbackServer(target => target.StartsWith("/android-codes?", StringComparison.Ordinal) ? new(200, "ok") : reply);
            url = server.Url;
        }
        // In this raw string single braces are literal JSON and double braces are interpolated.
        // The settings are in place before the scene starts.
        BuildSettings.Use(BuildSettings.FromJson($$"""{"codeGift": "{{Gift}}", "codeDebug": "{{Debug}}", "code50k": "{{Money}}", "codeServiceUrl": "{{url}}"}"""));
        Host.Start("intro");
        Host.Run(2);
    }

    /// <summary>
    /// The subject decides which codes the popup accepts: "gift" takes the gift code, "secret" the
    /// hidden and web codes.
    /// </summary>
    void Open(string subject)
    {
        var popups = Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(RewardPopups.PopupSecret);
        popups.SetPopupSubject(subject);
        Host.Run(1);
    }

    /// <summary>
    /// No frame runs between the click and the reading of the message, so the popup has to set its
    /// text inside the click handler.
    /// </summary>
    string Type(string code)
    {
        Engine.Find("inputCode")!.GetComponent<UiInputField>()!.Text = code;
        Engine.Find("btCheckCode")!.GetComponent<UiButton>()!.Click();
        return Engine.Find("txtMsg")!.GetComponent<UiText>()!.Text;
    }

    /// <summary>Frames go on while the service answers; true once the scene's code logic heard back.</summary>
    bool WaitForReply()
    {
        // At 5 ms or more a turn this allows at least two seconds. The sleep gives the server's
        // tasks time, and the frame lets the game take in the result.
        for (int i = 0; i < 400; i++)
        {
            // Only null means unanswered; an empty reply also ends the wait, which the empty-reply
            // row relies on.
            if (Engine.FindFirst<Secret>() is { webString: not null }) return true;
            Host.Run(1);
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Steps of a row run in order in one popup, so a later step sees what earlier ones left. The
    /// hidden money code pays 50000 twice, hence 100000, and writes no save; the gift code pays
    /// once and does.
    /// </summary>
    public static TheoryData<string, string, string[], float, int, bool> GiftAndHidden => new()
    {
        // what, subject, "code=message" steps, money added, city level after (from 3), saved
        { "gift once", "gift", [$"{Gift}=GANHOU $ 2000!", $"{Gift}=CÓDIGO JÁ USADO"], 2000f, 3, true },
        { "gift code in the hidden popup", "secret", [$"{Gift}=CÓDIGO INVÁLIDO"], 0f, 3, false },
        { "hidden money code, every time", "secret", [$"{Money}=GANHOU $ 50000", $"{Money}=GANHOU $ 50000"], 100000f, 3, false },
        { "money code in the gift popup", "gift", [$"{Money}=CÓDIGO INVÁLIDO"], 0f, 3, false },
        { "debug on then off", "secret", [$"{Debug}=DEBUG=True", $"{Debug}=DEBUG=False"], 0f, 3, false },
        { "a success, then an invalid code", "gift", [$"{Gift}=GANHOU $ 2000!", "0000=CÓDIGO INVÁLIDO", $"{Gift}=CÓDIGO JÁ USADO"], 2000f, 3, true },
        { "nothing typed", "secret", ["=CÓDIGO INVÁLIDO"], 0f, 3, false },
    };

    [Theory]
    [MemberData(nameof(GiftAndHidden))]
    public void Gift_and_hidden_codes(string what, string subject, string[] steps, float added, int level, bool saved)
    {
        Begin(null);
        DataManager.levelCity = 3;
        float money = DataManager.m;
        Open(subject);
        foreach (string step in steps)
        {
            // Only the first equals sign splits a step, because a message may hold one too:
            // "2222=DEBUG=True" gives code "2222" and message "DEBUG=True".
            var (code, message) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
            Assert.True(message == Type(code), $"{what}: '{code}' should give '{message}'");
        }
        Assert.Equal(money + added, DataManager.m);
        Assert.Equal(level, DataManager.levelCity);
        Assert.Equal(saved, File.Exists(SavePath));
    }

    /// <summary>
    /// Replies read as code, reward and an optional used mark, separated by dots. A reward that is
    /// missing, unreadable, negative or too large pays 0, yet the code still counts as redeemed.
    /// </summary>
    public static TheoryData<string, string, string, string, float> WebCodes => new()
    {
        // what, the service's reply, typed after the reply, message, money added
        { "two fields: a new code", "AbC9.500", Web, Won + "500", 500f },
        { "a line break after it", "AbC9.500\r\n", Web, Won + "500", 500f },
        { "three fields: used", "AbC9.500.1", Web, "CÓDIGO JÁ USADO", 0f },
        { "matched case-sensitively", "AbC9.500", "abc9", "CÓDIGO INVÁLIDO", 0f },
        { "reward unreadable", "AbC9.lots", Web, Won + "0", 0f },
        { "reward negative", "AbC9.-500", Web, Won + "0", 0f },
        { "reward past belief", "AbC9.99999999999", Web, Won + "0", 0f },
        { "no reward field", "AbC9", Web, Won + "0", 0f },
        { "an empty reply holds no code", "", "", "CÓDIGO INVÁLIDO", 0f },
        { "a reply starting with the separator", ".500", "", "CÓDIGO INVÁLIDO", 0f },
    };

    [Theory]
    [MemberData(nameof(WebCodes))]
    public void Web_codes_match_only_after_the_reply_and_pay_once(string what, string reply, string typed, string message, float added)
    {
        // The 150 ms delay keeps the answer from arriving before the first attempt, which must
        // therefore be refused.
        Begin(new(200, reply, DelayMs: 150));
        // Starting above 10 shows that a web code sets the level to 10, even downwards, and does
        // not merely raise it.
        DataManager.levelCity = 14;
        float money = DataManager.m;
        Open("secret");
        Assert.Equal("CÓDIGO INVÁLIDO", Type(typed)); // the reading started now and has not answered
        Assert.True(WaitForReply(), what);
        Assert.True(message == Type(typed), $"{what}: got '{Engine.Find("txtMsg")!.GetComponent<UiText>()!.Text}'");
        Assert.Equal(money + added, DataManager.m);
        // Decided by the message and not by the sum, so a win of 0 still has to change the level
        // and enter the code in the list.
        bool paid = message.StartsWith(Won, StringComparison.Ordinal);
        Assert.Equal(paid ? 10 : 14, DataManager.levelCity);
        Assert.Equal(paid, DataManager.listCodes.Contains(typed));
        if (!paid) return;

        Assert.Equal("CÓDIGO JÁ USADO", Type(typed));   // once only
        Assert.Equal(money + added, DataManager.m);
        // The server records a request before answering it, so once the write is logged as OK its
        // request is sure to be in the list checked next.
        Assert.True(SpinUntil(() => Logged(LogLevel.Info, "write OK")), what);
        Assert.Contains("/android-codes?game=kqzp&write=1", server!.Requests);
        // The code was typed three times, yet one read is allowed. The rand value varies, so only
        // the text before it is compared.
        Assert.Single(server.Requests, r => r.StartsWith("/android-codes-return?game=kqzp&rand=", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Text.Contains(Web, StringComparison.Ordinal)); // the code stays out of the log
    }

    [Fact]
    public void A_web_code_already_redeemed_is_used_even_when_the_service_offers_it_as_new()
    {
        Begin(new(200, "AbC9.500"));
        // The local list has to win over the service's two-field reply, which on its own would pay
        // 500.
        DataManager.listCodes.Add(Web);
        Open("secret");
        // Any code will do here: the first check starts the reading, and the real code is typed
        // once the reply is in.
        Type("x");
        Assert.True(WaitForReply());
        Assert.Equal("CÓDIGO JÁ USADO", Type(Web));
    }

    /// <summary>
    /// Both bodies hold a valid code, so a pass proves the status or the time-out blocked it. The
    /// game's own time limit must end within the 8 seconds waited below.
    /// </summary>
    [Theory]
    [InlineData(500, "AbC9.500", 0, "HTTP 500")]
    [InlineData(200, "AbC9.500", 8000, "no reply within")]
    public void A_failing_or_silent_service_leaves_every_web_code_invalid(int status, string body, int delayMs, string logged)
    {
        Begin(new(status, body, DelayMs: delayMs));
        Open("secret");
        Assert.Equal("CÓDIGO INVÁLIDO", Type(Web));
        Assert.True(SpinUntil(() => Logged(LogLevel.Info, "code service read failed: " + logged), seconds: 8));
        Assert.Equal("CÓDIGO INVÁLIDO", Type(Web));
        Assert.Null(Engine.FindFirst<Secret>()!.webCode);
    }

    [Fact]
    public void Without_an_address_the_reading_fails_at_once()
    {
        Begin(null);
        Open("secret");
        Type(Web);
        // One frame is enough, since the failure needs no network round trip.
        Host.Run(1);
        Assert.True(Logged(LogLevel.Info, "code service read failed: no code service address is set"));
    }

    [Fact]
    public void The_garage_gift_button_opens_the_gift_popup_and_goes_once_the_gift_is_taken()
    {
        // Begin is not used because it starts the intro scene, while the gift button is on the
        // tuning screen.
        BuildSettings.Use(BuildSettings.FromJson($$"""{"codeGift": "{{Gift}}"}"""));
        Translate.SetDic();                      // Portuguese, normal mode: the gift button shows
        Host.Start("tuning");
        Host.Run(2);
        Engine.Find("btGift")!.GetComponent<UiButton>()!.Click();
        Host.Run(1);
        Assert.Equal("gift", Engine.Find("popupSecret")!.GetComponent<PopupObject>()!.subject);
        Assert.Equal("GANHOU $ 2000!", Type(Gift));
        Host.Run(1);
        Assert.Null(Engine.Find("btGift"));
        Assert.Equal([Gift], DataManager.listCodes);
    }

    [Fact]
    public void The_fifth_tap_opens_the_hidden_code_popup_and_the_tenth_again()
    {
        Begin(null);
        var taps = Engine.Find("btSecret")!.GetComponent<UiButton>()!;
        // Two rounds of five taps on the same button: four must open nothing and the fifth must
        // open the popup. The frame after closing lets the popup go before the next round checks
        // that it is absent.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 4; i++) taps.Click();
            Host.Run(1);
            Assert.Null(Engine.Find("popupSecret"));
            taps.Click();
            Host.Run(1);
            Assert.Equal("secret", Engine.Find("popupSecret")!.GetComponent<PopupObject>()!.subject);
            Engine.Find("btClose")!.GetComponent<UiButton>()!.Click();
            Host.Run(1);
        }
    }

    /// <summary>
    /// Bounded by clock time, unlike WaitForReply, which counts frames. The last call after the
    /// deadline catches a condition met during the final frame or sleep.
    /// </summary>
    bool SpinUntil(Func<bool> done, float seconds = 5f)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.Run(1);
            Thread.Sleep(5);
        }
        return done();
    }
}
