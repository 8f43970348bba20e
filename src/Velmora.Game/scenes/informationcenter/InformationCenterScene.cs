/*
 * Builds the settings and progress screen as two cards on one canvas. Build creates the canvas,
 * the navigation object and the cards outside the world, then passes them through helpers that
 * each add a few rows. Along the way the helpers fill in the references of InformationLocalization
 * and InfoBoard, and buttons take their actions from GotoGame and from components placed on the
 * cards. The overlays for the nickname and the notice are built on the canvas and start hidden.
 * Music, canvas and navigation enter the world at the end, when the wiring is complete.
 */
using System.Numerics;
using static Velmora.Game.Scenes.MenuUi;

namespace Velmora.Game.Scenes.InformationCenter;

/// <summary>
/// The information centre: language, nickname, difficulty, layout, music and sound on the left;
/// progress, mode, train colour, sharing and the way on to the right.
/// </summary>
public static class InformationCenterScene
{
    public const string Name = "InformationCenter";
    /// <summary>
    /// The text table that captions and buttons here look their entries up in.
    /// </summary>
    const string T = "InformationCenter";
    /// <summary>
    /// Horizontal centres of the caption and value columns, measured from the card's centre. A
    /// 220-wide caption ends at -60 and a 316-wide value starts at -38, so the columns stay 22
    /// apart.
    /// </summary>
    const float RowLabelX = -170, ValueX = 120;
    /// <summary>
    /// Row heights from a card's centre, 75 apart and shared by both cards, so changing one moves
    /// the rows on the left and on the right.
    /// </summary>
    static readonly float[] Rows = { 200, 125, 50, -25, -100, -175 };

    public static void Build(World world)
    {
        var canvas = Canvas.CreateScreen("Canvas");
        Ui.Image(Ui.Fill("Background", canvas), Back, Shape.Rectangle);
        Caption("Title", canvas, Centre, new Vector2(0, 318), new Vector2(1200, 56), T, "Title", 40, Ui.Ink, TextAlign.Center, bold: true);

        var nav = new GameObject("Navigation");
        var go = nav.AddComponent<GotoGame>();
        nav.AddComponent<Orientation>();

        var left = Card("Settings", canvas, Centre, new Vector2(-318, -22), new Vector2(600, 560));
        var right = Card("Board", canvas, Centre, new Vector2(318, -22), new Vector2(600, 560));

        // Made before the helpers run because they store their captions in it.
        var loc = canvas.AddComponent<InformationLocalization>();
        loc.rate = right;
        Language(left, loc);
        // The label that shows the nickname is kept so that NicknamePanel can connect the input
        // field to it.
        var shown = NicknameRow(left, loc);
        Choices(left, loc);
        Switches(left);
        Links(left, loc, go);

        var board = right.AddComponent<InfoBoard>();
        Progress(right, board, go);
        TrainColour(right);
        ShareAndGo(canvas, right, go);
        Notice(canvas);
        // Made last so it is drawn over everything while the player types.
        NicknamePanel(canvas, left, shown);
        // The menu music, or no second copy when it runs on from the screen before; before the
        // canvas so the music switch finds it when it starts.
        BGMSinglton.Create(world);
        world.Add(canvas);
        world.Add(nav);
    }

    /// <summary>
    /// The row is an index into Rows, from 0 to 5; another value throws. Callers that need to
    /// change the caption later fetch its LocalizedText from the returned object.
    /// </summary>
    static GameObject RowCaption(GameObject card, string name, int row, string entry)
        => Caption(name, card, Centre, new Vector2(RowLabelX, Rows[row]), new Vector2(220, 44), T, entry, 26, Ui.Ink);

    static void Language(GameObject card, InformationLocalization loc)
    {
        loc.choiceLanguage = RowCaption(card, "LanguageCaption", 0, "ChoiceLanguage").GetComponent<LocalizedText>();
        var manager = card.AddComponent<LanguageManager>();
        // The arrows' outer edges lie 130 + 28 = 158 from ValueX, half the width of the 316-wide
        // value buttons, so the rows line up. A null table means the arrow is shown as it stands,
        // without a lookup.
        Button("LanguagePrev", card, Centre, new Vector2(ValueX - 130, Rows[0]), new Vector2(56, 50), Accent, null, "◀", manager.PrevLanguage);
        Caption("LanguageName", card, Centre, new Vector2(ValueX, Rows[0]), new Vector2(190, 44), T, "LanguageName", 26, Ui.Ink, TextAlign.Center, bold: true);
        Button("LanguageNext", card, Centre, new Vector2(ValueX + 130, Rows[0]), new Vector2(56, 50), Accent, null, "▶", manager.ChoiceLanguage);
    }

    static TextLabel NicknameRow(GameObject card, InformationLocalization loc)
    {
        loc.nickname = RowCaption(card, "NicknameCaption", 1, "Nickname").GetComponent<LocalizedText>();
        var shown = Ui.Text("NicknameShown", card, Centre, new Vector2(ValueX - 60, Rows[1]), new Vector2(196, 44), "", 26, Ui.Ink, TextAlign.Center, bold: true);
        var label = shown.GetComponent<TextLabel>()!;
        label.fitWidth = true;
        shown.AddComponent<NicknameYours>().label = label;
        return label;
    }

    static void NicknamePanel(GameObject canvas, GameObject card, TextLabel shown)
    {
        // The field sits on a panel over the whole screen while it is open.
        var panel = Ui.Fill("NicknameInput", canvas);
        Ui.Image(panel, Ui.Ink.WithAlpha(0.45f), Shape.Rectangle, raycast: true);
        var box = Card("NicknameBox", panel, Centre, new Vector2(0, 40), new Vector2(620, 220), opaque: true);
        Caption("NicknameBoxCaption", box, Centre, new Vector2(0, 70), new Vector2(560, 40), T, "Nickname", 28, Ui.Ink, TextAlign.Center, bold: true);
        var fieldObj = Ui.Element("NicknameField", box, Centre, new Vector2(-60, 0), new Vector2(420, 60));
        var fieldImg = Ui.Image(fieldObj, Color.White, Shape.RoundedRectangle, raycast: true);
        fieldImg.outline = 2;
        fieldImg.outlineColor = Accent;
        var fieldText = Ui.Fill("Text", fieldObj);
        var field = fieldObj.AddComponent<InputField>();
        field.characterLimit = 12;
        field.textComponent = Ui.Label(fieldText, "", 30, Ui.Ink, bold: true);
        // Opens with the stored nickname, or blank when none has been saved.
        field.SetText(PlayerPrefs.GetString(SettingsKeys.Nickname, ""));
        Caption("NicknameHint", box, Centre, new Vector2(0, -70), new Vector2(560, 36), T, "NicknameHint", 20, Ui.Muted, TextAlign.Center);

        var nickname = fieldObj.AddComponent<Nickname>();
        nickname.inputField = field;
        nickname.text = shown;
        // The text passed by the event is dropped, since InputText takes no argument; Nickname
        // works through the inputField and text references set above.
        field.onEndEdit.Add(_ => nickname.InputText());

        // Placed on the settings card, which stays active, and not on the panel it opens and
        // closes. Its inputField is the whole overlay, not just the field.
        var activer = card.AddComponent<InputFieldActiver>();
        activer.inputField = panel;
        // Pressing it ends the edit first (the field keeps what was typed), then closes the panel.
        Button("NicknameDone", box, Centre, new Vector2(215, 0), new Vector2(110, 60), Accent, T, "Done", activer.InputNonActive, 24);
        Button("NicknameEdit", card, Centre, new Vector2(ValueX + 108, Rows[1]), new Vector2(100, 50), Accent, T, "Edit", activer.InputActive, 22);
        panel.SetActive(false);
    }

    static void Choices(GameObject card, InformationLocalization loc)
    {
        loc.diff = RowCaption(card, "DifficultyCaption", 2, "Difficulty").GetComponent<LocalizedText>();
        // The card carries two PlayModeSwitch components, one for difficulty and one for layout. A
        // GetComponent on the card could not tell them apart, so each is wired through its own
        // local variable.
        var difficulty = card.AddComponent<PlayModeSwitch>();
        var level = Button("DifficultyValue", card, Centre, new Vector2(ValueX, Rows[2]), new Vector2(316, 50), Soft, T, "LevelNormal", difficulty.SwitchDifficulty, 24, Ui.Ink);
        // Depends on the button helper naming its text child Label. The same LocalizedText goes to
        // the localisation and to the switch, so both act on one caption.
        loc.level = level.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        difficulty.mode = loc.level;

        loc.layout = RowCaption(card, "LayoutCaption", 3, "ButtonLayout").GetComponent<LocalizedText>();
        var layout = card.AddComponent<PlayModeSwitch>();
        Button("LayoutPrev", card, Centre, new Vector2(ValueX - 130, Rows[3]), new Vector2(56, 50), Accent, null, "◀", layout.LayoutPrev);
        var value = Caption("LayoutValue", card, Centre, new Vector2(ValueX, Rows[3]), new Vector2(190, 44), T, "Layout0", 22, Ui.Ink, TextAlign.Center, bold: true);
        Button("LayoutNext", card, Centre, new Vector2(ValueX + 130, Rows[3]), new Vector2(56, 50), Accent, null, "▶", layout.LayoutNext);
        loc.layoutMode = value.GetComponent<LocalizedText>();
        layout.mode = loc.layoutMode;
    }

    static void Switches(GameObject card)
    {
        RowCaption(card, "MusicCaption", 4, "Music");
        var music = Button("BGM", card, Centre, new Vector2(ValueX, Rows[4]), new Vector2(130, 50), Accent, null, "on", null);
        // The switch sits on the button's own label, which exists only once the button is made;
        // that is why the button is created without an action and gets it on the next line.
        var bgm = music.transform.Find("Label")!.gameObject.AddComponent<BGMswitch>();
        music.GetComponent<Button>()!.onClick.Add(bgm.BGMswitching);

        RowCaption(card, "SoundCaption", 5, "Sound");
        var sound = Button("SE", card, Centre, new Vector2(ValueX, Rows[5]), new Vector2(130, 50), Accent, null, "on", null);
        var se = sound.transform.Find("Label")!.gameObject.AddComponent<SEswitch>();
        sound.GetComponent<Button>()!.onClick.Add(se.SEswitching);
    }

    static void Links(GameObject card, InformationLocalization loc, GotoGame go)
    {
        // The links lie below the last row: their centre is at -245 and their lower edge at -269,
        // inside the card's edge at -280.
        var rate = Button("Evaluate", card, Centre, new Vector2(-140, -245), new Vector2(260, 48), Soft, T, "Evaluate", go.ToEvaluate, 22, Accent);
        var privacy = Button("PrivacyPolicy", card, Centre, new Vector2(140, -245), new Vector2(260, 48), Soft, T, "PrivacyPolicy", go.ToPrivacyPolicy, 22, Accent);
        loc.evaluate = rate.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        loc.privacy = privacy.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
    }

    /// <summary>
    /// Gives the board its counter, both mode buttons and the highlight. The mode caption is a
    /// child of the mode button, so its x is relative to that button: -170 - 120 = -290, which puts
    /// it back in the caption column.
    /// </summary>
    static void Progress(GameObject card, InfoBoard board, GotoGame go)
    {
        RowCaption(card, "ClearedCaption", 0, "LinesCleared");
        board.levelCleared = Ui.Text("LevelCleared", card, Centre, new Vector2(ValueX, Rows[0]), new Vector2(200, 56), "0", 44, Accent, TextAlign.Center, bold: true).GetComponent<TextLabel>();

        var toggle = card.AddComponent<ChangeGameMode>();
        // A missing setting counts as normal, and a stored value other than normal is shown as
        // Express.
        var current = PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "normal" ? "Normal" : "Express";
        var mode = Button("ModeButton", card, Centre, new Vector2(ValueX, Rows[1]), new Vector2(316, 50), Soft, T, current, toggle.ChangeMode, 22, Ui.Ink);
        // The caption goes with the button when the board hides it.
        Caption("ModeCaption", mode, Centre, new Vector2(RowLabelX - ValueX, 0), new Vector2(220, 44), T, "GameMode", 26, Ui.Ink);
        toggle.choicedMode = mode.transform.Find("Label")!.gameObject.GetComponent<LocalizedText>();
        board.modeButton = mode;

        var playMode = Button("PlayMode", card, Centre, new Vector2(ValueX, Rows[2]), new Vector2(316, 50), Accent, T, "ChooseMode", go.ToModeChoice, 22);
        board.playMode = playMode;
        // A ring around the button it points at, so it hides with the button.
        var highlight = Ui.Element("Highlight", playMode, Centre, Vector2.Zero, new Vector2(332, 66));
        // The fill is fully transparent, so just the outline shows. The ring is 332 by 66 around a
        // button of 316 by 50, which leaves 8 on each side.
        var ring = Ui.Image(highlight, Color.Hex("ffb020").WithAlpha(0), Shape.RoundedRectangle);
        ring.cornerRadius = 0.3f;
        ring.outline = 5;
        ring.outlineColor = Color.Hex("ffb020");
        highlight.SetActive(false);
        board.highlight = highlight;
    }

    static void TrainColour(GameObject card)
    {
        RowCaption(card, "ColourCaption", 3, "TrainColour");
        var preview = Ui.Element("TrainPreview", card, Centre, new Vector2(ValueX, Rows[3]), new Vector2(240, 36));
        preview.tag = "ActiveColor";
        var train = Ui.Image(preview, Ui.Ink, Shape.RoundedRectangle);
        train.cornerRadius = 0.5f;
        // Without a chosen colour the preview keeps the dark ink. The sprite takes the livery's
        // name, and the null-forgiving mark relies on colorName being set whenever Chosen has a
        // value.
        if (TrainPictures.Chosen is { } chosen) { train.color = chosen; train.sprite = ColorButton.colorName!; }
        // Windows, so the picture reads as a train whatever its colour.
        for (var w = 0; w < 6; w++)
        {
            // Centres run from -90 to 90 in steps of 36, so six windows sit evenly about the
            // middle; changing their number means changing the start as well.
            var pane = Ui.Element("Window" + w.ToString(System.Globalization.CultureInfo.InvariantCulture), preview, Centre, new Vector2(-90 + w * 36, 3), new Vector2(22, 12));
            Ui.Image(pane, Color.White.WithAlpha(0.85f), Shape.RoundedRectangle).cornerRadius = 0.3f;
        }

        var names = TrainPictures.Names.ToArray();
        const float pitch = 62;
        // Centres the row on -60 to leave room for the apply button, whose left edge is at 175.
        // Seven names run from -246 to 126 and end at 152 with the swatch's half width; an eighth
        // would reach 183 and overlap the button.
        var x0 = -pitch * (names.Length - 1) / 2 - 60;
        var swatches = new Image[names.Length];
        // The swatch last chosen carries a dark frame, so a choice shows before it is applied.
        void Mark()
        {
            foreach (var sw in swatches)
            {
                // Swatches are recognised by object name, which therefore has to stay the livery's
                // name.
                var chosenOne = sw.gameObject.name == ColorButton.colorName;
                sw.outline = chosenOne ? 4 : 2;
                sw.outlineColor = chosenOne ? Ui.Ink : Color.White;
            }
        }
        for (var i = 0; i < names.Length; i++)
        {
            TrainPictures.TryGet(names[i], out var livery);
            var swatch = Ui.Element(names[i], card, Centre, new Vector2(x0 + i * pitch, Rows[4]), new Vector2(52, 44));
            swatches[i] = Ui.Image(swatch, livery, Shape.RoundedRectangle, raycast: true);
            var cb = swatch.AddComponent<ColorButton>();
            cb.trainImage = train;
            // Mark is added after DecidingColor because it reads the chosen name, which has to be
            // up to date by then.
            Ui.Button(swatch, cb.DecidingColor).onClick.Add(Mark);
        }
        // The first call has to wait until the loop has filled the array, as Mark would fail on an
        // empty slot; it frames a colour chosen earlier.
        Mark();
        var apply = Button("ApplyColour", card, Centre, new Vector2(230, Rows[4]), new Vector2(110, 50), Accent, T, "Apply", null, 22);
        // The apply button has a ColorButton of its own that shares the preview image, and it uses
        // PushTrain where the swatches use DecidingColor.
        var applier = apply.AddComponent<ColorButton>();
        applier.trainImage = train;
        apply.GetComponent<Button>()!.onClick.Add(applier.PushTrain);
    }

    static void ShareAndGo(GameObject canvas, GameObject card, GotoGame go)
    {
        var share = Button("Share", card, Centre, new Vector2(-140, Rows[5] - 10), new Vector2(260, 56), Color.Hex("2e8b57"), T, "Share", null, 24);
        var sns = share.AddComponent<SNS>();
        share.AddComponent<ShareNotActive>();
        share.GetComponent<Button>()!.onClick.Add(sns.ButtonPushed);
        Button("ToStageList", card, Centre, new Vector2(140, Rows[5] - 10), new Vector2(260, 56), Ui.Ink, T, "ToStageList", go.ToChoice, 24);

        // Attached to the canvas's bottom edge and not to the card, because at 1240 wide it spans
        // both cards.
        var panel = Ui.Element("ShareMessage", canvas, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1240, 40));
        Ui.Image(panel, Ui.Ink.WithAlpha(0.88f), Shape.RoundedRectangle);
        var text = Ui.Fill("Text", panel);
        Ui.Label(text, "", 18, Color.White).fitWidth = true;
        sns.message = text.AddComponent<LocalizedText>();
        sns.messagePanel = panel;
    }

    static void Notice(GameObject canvas)
    {
        var cover = Ui.Fill("ExpressNotice", canvas);
        Ui.Image(cover, Ui.Ink.WithAlpha(0.45f), Shape.Rectangle, raycast: true);
        var box = Card("NoticeBox", cover, Centre, Vector2.Zero, new Vector2(760, 300), opaque: true);
        var text = Ui.Text("NoticeText", box, Centre, new Vector2(0, 40), new Vector2(700, 160), "", 24, Ui.Ink);
        // Sits on the canvas and not on the cover, so hiding the cover does not deactivate the
        // component that controls it.
        var ver = canvas.AddComponent<VER151>();
        ver.guide = text.AddComponent<LocalizedText>();
        ver.ver151 = cover;
        Button("NoticeClose", box, Centre, new Vector2(0, -100), new Vector2(200, 52), Accent, T, "Close", ver.PanelClose, 24);
        // Starts closed; the component holds the cover and its empty text for when the notice is
        // due.
        cover.SetActive(false);
    }
}
