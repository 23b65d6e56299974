/*
 * Builds the whole tree of browser objects under one panel and wires it with closures that run on
 * later clicks. Build makes the tabs, header and body, BuildCategory adds each category's packs,
 * and BuildList makes the pages whose Entry buttons load or preview a sound. Afterwards cards,
 * tabs and the target's OnOpen lead to ShowFor or OpenCategory, which choose what is visible.
 * Parts carries what the levels share, and PreviewWatch follows the preview that is on. Several
 * tables and arrays are matched by index, so their orders must change together.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.App.Shell;

namespace BeatDeck.App.Layers;

/// <summary>
/// Builds the browser of the Workspace: four category tabs, the pack list of each category, each
/// pack's sets or list, and lists of ten entries a page. Every pack of every category opens its own
/// sets and lists through its own switchboard.
/// </summary>
internal static class WorkspaceBrowser
{
    public const float Width = 500f;
    public const int PageSize = 10;
    /// <summary>
    /// ContentTop is also the height given to the header, so the lists begin where the header ends.
    /// </summary>
    private const float ContentTop = 168f, RowH = 46f, RowGap = 4f;
    /// <summary>
    /// The pager follows the last row: 168 + 28 + 10 * 50 + 2 = 698, and Back sits at 744. Its 40
    /// units end at 784, inside the panel's 804, so a larger page size or row height needs a taller
    /// panel.
    /// </summary>
    private const float PagerTop = ContentTop + 28 + PageSize * (RowH + RowGap) + 2, BackTop = PagerTop + 46;

    /// <summary>Pack display names, by the library collection they show.</summary>
    private static readonly (string Collection, string Title)[] Packs =
    [
        ("ZOR Sounds", "Core library"),
        ("Standard Package", "Standard"),
        ("Commercial Package", "Commercial"),
        ("Exclusive Pack I", "Exclusive I"),
        ("Exclusive Pack II", "Exclusive II"),
        ("Corner Tales", "Corner Tales"),
        ("Private School Piano Package", "Private School Piano"),
    ];

    /// <summary>
    /// The sets a drum-kit pack can offer, in the order of their buttons. Name becomes the button's
    /// object name and Title its caption. A folder of a kind not listed here gets no button in
    /// BuildDrumPack.
    /// </summary>
    private static readonly (string Kind, string Name, string Title)[] Sets =
    [
        ("DrumSetLoop", "SetDrumSets", "Drum sets"),
        ("KickDrum", "SetKicks", "Kick drums"),
        ("Percussion", "SetPercussion", "Percussion"),
        ("Snare", "SetSnares", "Snares"),
        ("DrumRoll", "SetDrumRolls", "Drum rolls"),
    ];

    /// <summary>
    /// Indexed by the number of a BrowserCategory, as are TabNames and the tab, band and category
    /// arrays in Build. Reordering one means reordering them all.
    /// </summary>
    private static readonly string[] CategoryTitles = ["Drum kits", "Starters", "Melodies", "Bass drums"];
    private static readonly string[] TabNames = ["BrowserDrumKits", "BrowserStarters", "BrowserMelodies", "BrowserBassDrums"];

    /// <summary>What the builder shares between levels.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// Parent of the four category roots. Hiding it closes the browser without undoing which
        /// pack or page is open below it.
        /// </summary>
        public required SceneObject Body;
        public required BrowserTarget Target;
        public required ToggleGroup PreviewGroup;
        public required AudioSource Preview;
        /// <summary>
        /// Keyed by folder path. A folder without a player loader has no entry, and its previews go
        /// through PathLoader instead.
        /// </summary>
        public required Dictionary<string, Component> PlayerLoaders;
        public required PreviewPathLoader PathLoader;
        public required PreviewWatch Watch;
        /// <summary>
        /// Ends the browsing for either kind of target, a card's layer or another window's.
        /// </summary>
        public required Action Close;
        /// <summary>Back to each category's pack list.</summary>
        public readonly Dictionary<BrowserCategory, List<Action>> ToPacks = new();
        /// <summary>The set buttons of each drum-kit pack, by the section that takes their items.</summary>
        public readonly List<(Button Button, LayerSection Section, int Pack)> SetButtons = new();
    }

    /// <summary>
    /// Call once the rack and its cards exist, since their labels and Browse toggles are wired
    /// here. The local functions at the end share target, body and hint through closures, and the
    /// returned target is what other windows open the browser with.
    /// </summary>
    public static BrowserTarget Build(SceneObject window, LayerRack rack, List<WorkspaceRack.Card> cards, float x)
    {
        var panel = Widgets.Panel(window, "Browser", x, 16, Width, 804).SceneObject;
        panel.AddComponent<RenderAhead>();
        var target = panel.AddComponent<BrowserTarget>();
        target.rack = rack;

        // The preview source, with a player loader for every folder that has one.
        var previewObj = new SceneObject("BrowserPreview", panel);
        // One source serves the previews of all entries, so starting another preview replaces the
        // sound of the last.
        var preview = previewObj.AddComponent<AudioSource>();
        LayerRouting.RoutePreview(preview, rack.Mixer);
        var players = new Dictionary<string, Component>();
        foreach (var folder in LoaderBindings.Folders)
        {
            if (folder.PlayerLoader != null) players[folder.Path] = previewObj.AddComponent(LoaderBindings.Type(folder.PlayerLoader)!);
        }
        var pathLoader = previewObj.AddComponent<PreviewPathLoader>();
        var watch = panel.AddComponent<PreviewWatch>();
        watch.preview = preview;

        // Tabs, with their idle and lit faces.
        var header = new SceneObject("Header", panel);
        header.Transform.Place(0, 0, Width, ContentTop);
        var tabFaces = new (SceneObject Idle, SceneObject Lit)[4];
        var tabButtons = new Button[4];
        // Four tabs share the width less a margin of 12 at each side and three gaps of 6: 500 - 24
        // - 18 = 458.
        var tabWidths = TabWidths(Width - 24 - 3 * 6);
        float tabX = 12;
        for (int c = 0; c < 4; c++)
        {
            float tabW = tabWidths[c];
            var tab = Widgets.Image(header, TabNames[c], tabX, 12, tabW, 40, Theme.Raised, ImageShape.Rounded);
            tabX += tabW + 6;
            var button = tab.SceneObject.AddComponent<Button>();
            button.TargetGraphic = tab;
            button.Tooltip = "Browse " + CategoryTitles[c].ToLowerInvariant();
            var colour = CategoryColour((BrowserCategory)c);
            var idle = new SceneObject("Idle", tab.SceneObject);
            idle.Transform.Fill();
            Widgets.Label(idle, "Text", CategoryTitles[c], 0, 0, tabW, 40, Theme.Small, TextAlign.Center, Theme.Muted);
            var lit = new SceneObject("Lit", tab.SceneObject);
            lit.Transform.Fill();
            Widgets.Image(lit, "Underline", 14, 34, tabW - 28, 4, colour, ImageShape.Rounded).CornerRadius = 2;
            Widgets.Label(lit, "Text", CategoryTitles[c], 0, 0, tabW, 40, Theme.Small, TextAlign.Center, Theme.Text, bold: true);
            lit.SetActive(false);
            tabFaces[c] = (idle, lit);
            tabButtons[c] = button;
        }

        // The category's header band (one shown at a time), the target and the name just loaded.
        var bands = new SceneObject[4];
        for (int c = 0; c < 4; c++)
        {
            var band = Widgets.Image(header, "Band" + c, 12, 60, Width - 24, 34, CategoryColour((BrowserCategory)c).WithAlpha(0.18f), ImageShape.Rounded);
            Widgets.Label(band.SceneObject, "Title", CategoryTitles[c], 12, 0, Width - 48, 34, Theme.Body, color: CategoryColour((BrowserCategory)c), bold: true);
            band.SceneObject.SetActive(c == 0);
            bands[c] = band.SceneObject;
        }
        var sample = panel.AddComponent<All_Sample_Browser>();
        sample.drumSetPack = bands[0];
        sample.starterPack = bands[1];
        sample.melodyPack = bands[2];
        sample.bassDrumPack = bands[3];
        target.targetLabel = Widgets.Label(header, "BrowserTarget", "No layer chosen", 14, 100, Width - 28, 26, Theme.Body, color: Theme.Text, bold: true);
        // Starts from the name the rack already shows, or empty when the rack has no such label.
        var loaded = Widgets.Label(header, "BrowserSound", rack.LoadedName?.Text ?? "", 14, 128, Width - 28, 26, Theme.Small, color: Theme.Muted);
        target.SoundLabel = loaded;
        foreach (var card in cards) rack.SetLabels(card.Layer, card.Sound, loaded);
        rack.ReleaseNames();

        var body = new SceneObject("Body", panel);
        body.Transform.Fill();
        var hint = Widgets.Label(panel, "BrowserHint", "Press Browse on a layer to pick its sound.", 14, ContentTop + 12, Width - 28, 30, Theme.Body, color: Theme.Muted);

        var switchboard = panel.AddComponent<BrowserButton>();
        var browsers = new SceneObject[4];
        var previewGroup = panel.AddComponent<ToggleGroup>();
        // PreviewWatch switches off the toggle of an ended sound, which leaves none on, so the
        // group has to permit that.
        previewGroup.AllowSwitchOff = true;
        var browseGroup = new SceneObject("BrowseGroup", panel).AddComponent<ToggleGroup>();
        // Closing the browser leaves no card lit, so this group too must allow all of its toggles
        // to be off.
        browseGroup.AllowSwitchOff = true;

        var parts = new Parts
        {
            Body = body, Target = target, PreviewGroup = previewGroup, Preview = preview,
            PlayerLoaders = players, PathLoader = pathLoader, Watch = watch,
            Close = () =>
            {
                // Switching off the card whose layer is the target raises its ValueChanged, and
                // that listener calls CloseBody.
                foreach (var card in cards) card.Browse.IsOn = false;
                // An extra target has no card whose listener could close the body, so it is closed
                // directly.
                if (target.Extra != null) CloseBody();
            },
        };
        // Fills parts.ToPacks and parts.SetButtons as it goes. ShowFor reads both, so the
        // categories must be built before a card can open the browser.
        for (int c = 0; c < 4; c++) browsers[c] = BuildCategory(parts, (BrowserCategory)c);
        // Escape closes the open browser, as it closes any list.
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, parts.Close, body);
        switchboard.dkBrowser = browsers[0];
        switchboard.sBrowser = browsers[1];
        switchboard.mBrowser = browsers[2];
        switchboard.bBrowser = browsers[3];
        switchboard.drumkitBrowser = tabFaces[0].Idle;
        switchboard.drumkitSelected = tabFaces[0].Lit;
        switchboard.starterBrowser = tabFaces[1].Idle;
        switchboard.starterSelected = tabFaces[1].Lit;
        switchboard.melodyBrowser = tabFaces[2].Idle;
        switchboard.melodySelected = tabFaces[2].Lit;
        switchboard.bassBrowser = tabFaces[3].Idle;
        switchboard.bassSelected = tabFaces[3].Lit;

        // Shows one category: the two switchboard calls and the one on sample must name the same
        // category, or the list, the tab face and the header band disagree. It does not reset the
        // packs or filter the sets, which is left to ShowFor.
        void OpenCategory(BrowserCategory c)
        {
            switchboard.Stop();
            switch (c)
            {
                case BrowserCategory.DrumKits: switchboard.OpenDrumkitBrowser(); switchboard.DrumkitBrowserPlay(); sample.OpenDrums(); break;
                case BrowserCategory.Starters: switchboard.OpenStarterBrowser(); switchboard.StarterBrowserPlay(); sample.OpenStarters(); break;
                case BrowserCategory.Melodies: switchboard.OpenMelodyBrowser(); switchboard.MelodyBrowserPlay(); sample.OpenMelody(); break;
                default: switchboard.OpenBassBrowser(); switchboard.BassBrowserPlay(); sample.OpenBass(); break;
            }
        }
        // The section whose lists show now; a target of another section starts from its pack list.
        LayerSection? shownSection = null;
        // Shows the lists for a target's section. Drum kits and the drum roll share a category but
        // not a section, so moving between them still resets the packs and filters the set buttons
        // anew.
        void ShowFor(LayerSection section)
        {
            // Opening the same section again skips the reset, so nothing here sends the user back
            // to the pack list.
            if (shownSection != section)
            {
                // Each pack has its own board and has added its own way back. All of them run
                // because any one may have been left open.
                foreach (var back in parts.ToPacks[BrowserTarget.CategoryOf(section)]) back();
                // A drum-kit pack shows only the sets the target takes, one under the other.
                var rows = new Dictionary<int, int>();
                // For a melody, starter or bass-drum section no button matches and all are hidden.
                // They return with the next drum section, because shownSection differs by then.
                foreach (var (button, takes, pack) in parts.SetButtons)
                {
                    bool shown = takes == section;
                    button.SceneObject.SetActive(shown);
                    if (!shown) continue;
                    // A pack not met yet leaves row at 0, so its first shown button lands at 168 +
                    // 32 = 200 and the next at 258. A drum-roll button built fourth, at 374, moves
                    // up to 200 when the target is the drum roll.
                    rows.TryGetValue(pack, out int row);
                    rows[pack] = row + 1;
                    button.Transform.Place(12, ContentTop + 32 + row * 58, Width - 24, 52);
                }
            }
            shownSection = section;
            OpenCategory(BrowserTarget.CategoryOf(section));
        }
        for (int c = 0; c < 4; c++)
        {
            // Each listener needs its own copy, since the loop variable is shared by all turns and
            // would read 4 by the time of a click.
            var category = (BrowserCategory)c;
            tabButtons[c].OnClick.AddListener(() =>
            {
                // Null when neither a card nor another window has set a target; the tab then just
                // shows its category.
                var now = target.Target?.Section ?? target.Extra?.Section;
                if (now is { } section && BrowserTarget.CategoryOf(section) != category)
                {
                    // Another category's list is another layer's: the tab makes that layer the target.
                    var layer = target.LastOf(SectionsOf(category)[0]);
                    // Lighting the card runs its listener, which sets the target and calls
                    // ShowFor, so nothing more is needed here. First throws if no card holds the
                    // layer, so cards must cover each layer LastOf can return.
                    cards.First(card => card.Layer == layer).Browse.IsOn = true;
                    return;
                }
                OpenCategory(category);
            });
        }
        // Gives the tabs and bands a starting state. It leaves shownSection null, so the first
        // target still gets the full reset in ShowFor.
        OpenCategory(BrowserCategory.DrumKits);

        // A card's Browse opens the browser on its section with its layer as the target; switching
        // the lit one off closes the browser.
        body.SetActive(false);
        foreach (var card in cards)
        {
            card.Browse.Group = browseGroup;
            var layer = card.Layer;
            card.Browse.ValueChanged.AddListener(on =>
            {
                if (on)
                {
                    target.SetTarget(layer);
                    ShowFor(layer.Section);
                    body.SetActive(true);
                    hint.SceneObject.SetActive(false);
                }
                else if (target.Target == layer)
                {
                    // Reached only while this layer is still the target. If another card has
                    // already taken over, the old card's switch-off must not close the browser for
                    // the new one; if the switch-off comes first, the new card opens the body
                    // again.
                    CloseBody();
                }
            });
        }
        // Clears the target and swaps the body for the hint. It switches no card off, so callers
        // come here with the cards already off.
        void CloseBody()
        {
            target.SetTarget(null);
            watch.Closed();
            body.SetActive(false);
            hint.SceneObject.SetActive(true);
        }

        // Another window's target (a melody slot): no card is the target meanwhile.
        target.OnOpen(extra =>
        {
            // Must come before the new target is set: switching off a lit card runs CloseBody,
            // which clears the target and hides the body. The lines below then set both again.
            foreach (var card in cards) card.Browse.IsOn = false;
            target.SetExtraTarget(extra);
            ShowFor(extra.Section);
            body.SetActive(true);
            hint.SceneObject.SetActive(false);
        });

        // Each card's Browse shows its lamp pair: lit while its layer is the target.
        foreach (var card in cards)
        {
            var lamps = card.Browse.SceneObject.GetComponent<Mixer.ChannelOnAndOff>();
            if (lamps == null) continue;
            card.Browse.ValueChanged.AddListener(_ => lamps.OnChangeValue());
            var layer = card.Layer;
            target.TargetChanged += now =>
            {
                // Each card hears each change, and all but the new target's close their lamps. A
                // null target matches no layer, so it closes them all.
                if (now != layer) lamps.BrowserClosed();
            };
        }
        return target;
    }

    /// <summary>
    /// The tabs' widths in <paramref name="room"/>: each its lit (bold) caption's width and an equal
    /// share of the rest, so "Bass drums" still fits where small text is drawn larger.
    /// </summary>
    private static float[] TabWidths(float room)
    {
        var widths = new float[CategoryTitles.Length];
        float need = 0;
        // Stores each caption's width and adds it to the sum in one step.
        for (int c = 0; c < widths.Length; c++) need += widths[c] = Fonts.Measure(CategoryTitles[c], Theme.Small, bold: true).X;
        // With captions of 80, 60, 70 and 90 in a room of 458, need is 300 and the share 39.5,
        // giving tabs of 119.5, 99.5, 109.5 and 129.5, which fill the room exactly.
        float share = (room - need) / widths.Length;
        // When the captions measure nothing or already fill the room, the tabs are equal instead:
        // 458 / 4 = 114.5 each.
        for (int c = 0; c < widths.Length; c++) widths[c] = need > 0 && share > 0 ? widths[c] + share : room / widths.Length;
        return widths;
    }

    /// <summary>
    /// Takes the first section's colour, so the drum-kit category has the drum kits' colour for the
    /// drum roll's lists too.
    /// </summary>
    public static Color CategoryColour(BrowserCategory c) => LoopLayers.Of(SectionsOf(c)[0]).Colour;

    /// <summary>
    /// The sections a category serves. The first one matters: it gives the colour and the layer a
    /// tab switches to.
    /// </summary>
    private static LayerSection[] SectionsOf(BrowserCategory c) => c switch
    {
        BrowserCategory.DrumKits => [LayerSection.DrumKits, LayerSection.DrumRoll],
        BrowserCategory.Starters => [LayerSection.Starters],
        BrowserCategory.Melodies => [LayerSection.Melodies],
        _ => [LayerSection.BassDrums],
    };

    /// <summary>
    /// Builds one category under its own root, which Build hands to the switchboard. Its ToPacks
    /// list must exist before the packs are built, as each adds its way back to it.
    /// </summary>
    private static SceneObject BuildCategory(Parts p, BrowserCategory category)
    {
        p.ToPacks[category] = new List<Action>();
        var root = new SceneObject("Category" + (int)category, p.Body);
        root.Transform.Fill();
        var sections = SectionsOf(category);
        // SectionOf throws for a folder whose kind no section takes, so a new kind has to be added
        // to LoopLayers.Sections first.
        var folders = LoaderBindings.Folders.Where(f => sections.Contains(LoopLayers.SectionOf(f))).ToArray();

        // Level 1: the pack list, with each pack's count in this category.
        var packList = new SceneObject("PackList", root);
        packList.Transform.Fill();
        Widgets.Label(packList, "Caption", "Packs", 14, ContentTop, Width - 28, 28, Theme.Small, color: Theme.Muted);
        var close = BackButton(root, "to close the browser");
        // BackButton returns its button hidden. This one belongs to the pack list, the level shown
        // first, so it starts visible.
        close.SceneObject.SetActive(true);
        close.OnClick.AddListener(() => p.Close());

        var packButtons = new Button[Packs.Length];
        for (int n = 0; n < Packs.Length; n++)
        {
            // The pack's folders within this category alone, so the count in its caption leaves
            // out the pack's other sounds.
            var own = folders.Where(f => f.Collection == Packs[n].Collection).ToArray();
            int count = own.Sum(f => f.Items.Length);
            var b = Widgets.Button(packList, "Pack" + n, "", 12, ContentTop + 32 + n * 58, Width - 24, 52);
            var text = Widgets.LabelOf(b)!;
            text.Text = Packs[n].Title + "  \u00B7  " + count;
            text.Alignment = TextAlign.Left;
            packButtons[n] = b;
            // A drum-kit pack takes all its folders, one per set.
            if (category == BrowserCategory.DrumKits) p.ToPacks[category].Add(BuildDrumPack(p, root, packList, close.SceneObject, b, n, own));
            else p.ToPacks[category].Add(BuildListPack(p, root, packList, close.SceneObject, b, n, own[0]));
        }
        return root;
    }

    /// <summary>A drum-kit pack: its sets (level 2) and a list per set (level 3), each with its pager row.</summary>
    private static Action BuildDrumPack(Parts p, SceneObject root, SceneObject packList, SceneObject closeButton, Button packButton, int n, LoaderFolder[] folders)
    {
        // Each pack has a board of its own on the shared root, so its fields name just this pack's
        // objects, while packList and the close button are common to all the boards of the
        // category.
        var board = root.AddComponent<DrumKit_Browser_Folders>();
        board.packList = packList;
        board.backOne = closeButton;
        var options = new SceneObject("Sets" + n, root);
        options.Transform.Fill();
        Widgets.Label(options, "Caption", Packs[n].Title, 14, ContentTop, Width - 28, 28, Theme.Small, color: Theme.Muted);
        options.SetActive(false);
        board.optionList = options;
        var back2 = BackButton(root, "to the packs");
        back2.OnClick.AddListener(board.BackTwo);
        board.backTwo = back2.SceneObject;
        var back3 = BackButton(root, "to the sets");
        back3.OnClick.AddListener(board.BackOne);
        board.backThree = back3.SceneObject;

        // The four slots of the switchboard: kicks (or the core's drum sets), percussion, snares, drum rolls.
        var slots = new (SceneObject List, SceneObject Row)?[4];
        int shownSets = 0;
        foreach (var (kind, name, title) in Sets)
        {
            var folder = folders.FirstOrDefault(f => f.Kind == kind);
            // A missing kind gets no button, and its slot stays null until it is filled with spare
            // objects below.
            if (folder == null) continue;
            // Drum sets and kick drums share slot 0, so only one of the two can have its list
            // there.
            int slot = kind switch { "Percussion" => 1, "Snare" => 2, "DrumRoll" => 3, _ => 0 };
            // shownSets counts only the sets found, so a missing kind leaves no gap between the
            // buttons.
            var b = Widgets.Button(options, name, title + "  \u00B7  " + folder.Items.Length, 12, ContentTop + 32 + shownSets++ * 58, Width - 24, 52);
            Widgets.LabelOf(b)!.Alignment = TextAlign.Left;
            // ShowFor uses this record to hide the sets the target does not take and to place the
            // rest.
            p.SetButtons.Add((b, LoopLayers.SectionOf(folder), n));
            slots[slot] = BuildList(p, root, folder, Packs[n].Title + " \u00B7 " + title);
            b.OnClick.AddListener(slot switch
            {
                0 => board.OpenDrumSet1,
                1 => board.OpenPercSet1,
                2 => board.OpenSnareSet1,
                _ => board.OpenDrumRoll1,
            });
        }
        // A pack without a set in a slot gets an empty stand-in, so the switchboard's steps all run.
        for (int s = 0; s < 4; s++) slots[s] ??= (Spare(root), Spare(root));
        board.drumKickSet1 = slots[0]!.Value.List;
        board.percSet1 = slots[1]!.Value.List;
        board.snareSet1 = slots[2]!.Value.List;
        board.drumRollSet1 = slots[3]!.Value.List;
        board.selectButtons1_1 = slots[0]!.Value.Row;
        board.selectButtons1_2 = slots[1]!.Value.Row;
        board.selectButtons1_3 = slots[2]!.Value.Row;
        board.selectButtons1_4 = slots[3]!.Value.Row;
        // Bound for the second pack in the table alone and null on the other boards.
        board.standardPack = n == 1 ? packButton.SceneObject : null;

        // The numbers are positions in Packs, so reordering or inserting a pack there means
        // changing these cases as well. The first two packs need no step of their own.
        packButton.OnClick.AddListener(n switch
        {
            2 => board.OpenCommercialPack,
            3 => board.OpenExclusivePack,
            4 => board.OpenExclusivePackII,
            5 => board.OpenCornerTales,
            6 => board.OpenPrivatePiano,
            _ => () => { },
        });
        // Every pack opens its own sets through its own board.
        packButton.OnClick.AddListener(board.OpenStandardPack);
        // Handed back as the way to the pack list, which ShowFor runs when the section changes.
        return board.BackTwo;
    }

    /// <summary>A melody, starter or bass-drum pack: its one list (level 2).</summary>
    private static Action BuildListPack(Parts p, SceneObject root, SceneObject packList, SceneObject closeButton, Button packButton, int n, LoaderFolder folder)
    {
        var board = root.AddComponent<Melodies_Browser>();
        board.packList = packList;
        board.backOne = closeButton;
        // No caption is passed, because the channel label made below carries the pack's title in
        // the same place.
        var (list, row) = BuildList(p, root, folder, null);
        board.pack = list;
        board.selectButtons1_1 = row;
        // The board has four pager rows and this pack uses one, so hidden spares fill the other
        // three.
        board.selectButtons1_2 = Spare(root);
        board.selectButtons1_3 = Spare(root);
        board.selectButtons1_4 = Spare(root);
        var channel = Widgets.Label(root, "Channel", Packs[n].Title, 14, ContentTop - 2, Width - 28, 28, Theme.Small, color: Theme.Muted);
        channel.SceneObject.SetActive(false);
        board.channel = channel.SceneObject;
        var back = BackButton(root, "to the packs");
        back.OnClick.AddListener(board.BackTwo);
        board.backTwo = back.SceneObject;
        packButton.OnClick.AddListener(board.BackOne);
        packButton.OnClick.AddListener(board.OpenList);
        return board.BackTwo;
    }

    /// <summary>
    /// A list of a folder's items, ten a page: the pages under one pager object, and the pager row
    /// (previous, page, next) beside it. Both start hidden.
    /// </summary>
    private static (SceneObject List, SceneObject Row) BuildList(Parts p, SceneObject root, LoaderFolder folder, string? caption)
    {
        var list = new SceneObject("List", root);
        list.Transform.Fill();
        // A double click on the pack or set that opened it loads nothing.
        list.AddComponent<FreshGuard>();
        var row = new SceneObject("Pager", root);
        row.Transform.Place(12, PagerTop, Width - 24, 40);
        // Rounds up: 23 items give (23 + 9) / 10 = 3 pages, 20 give 2, and an empty folder gives
        // none.
        int pages = (folder.Items.Length + PageSize - 1) / PageSize;
        var prev = Widgets.Button(row, "PagePrev", "\u25C0", 0, 0, 56, 40);
        prev.Tooltip = "Previous page";
        var next = Widgets.Button(row, "PageNext", "\u25B6", Width - 24 - 56, 0, 56, 40);
        next.Tooltip = "Next page";
        var pager = list.AddComponent<Alphebetical_Order>();
        pager.prevBtn = prev;
        pager.nextBtn = next;
        prev.OnClick.AddListener(() => pager.ChangeTrack(-1));
        next.OnClick.AddListener(() => pager.ChangeTrack(+1));

        for (int page = 0; page < pages; page++)
        {
            var pageObj = new SceneObject("Page" + (page + 1), list);
            pageObj.Transform.Fill();
            if (caption != null) Widgets.Label(pageObj, "Caption", caption, 14, ContentTop - 2, Width - 28, 28, Theme.Small, color: Theme.Muted);
            // The number belongs to the page rather than the pager row, so it turns with the page.
            // It spans 80 to 420, between the buttons, which end at 68 and begin at 432.
            Widgets.Label(pageObj, "PageNumber", $"Page {page + 1} of {pages}", 80, PagerTop, Width - 160, 40, Theme.Small, TextAlign.Center, Theme.Muted);
            // Items are numbered from 1. For the third page of 23 items, first is 21 and last is
            // 23, so paths has three places.
            int first = page * PageSize + 1, last = Math.Min(folder.Items.Length, first + PageSize - 1);
            var paths = new string[last - first + 1];
            for (int k = first; k <= last; k++)
            {
                paths[k - first] = folder.ItemPath(k);
                Entry(p, pageObj, folder, k, ContentTop + 28 + (k - first) * (RowH + RowGap));
            }
            pageObj.AddComponent<PageRenderAhead>().paths = paths;
        }
        // List and row are siblings under root, so hiding one does not hide the other; the board
        // is given both.
        list.SetActive(false);
        row.SetActive(false);
        return (list, row);
    }

    /// <summary>
    /// One row of a page. The number k counts from 1, as ItemPath and the loaders are given it,
    /// while Items counts from 0. As a parameter it is a separate variable for each entry, so the
    /// closures can capture it.
    /// </summary>
    private static void Entry(Parts p, SceneObject page, LoaderFolder folder, int k, float y)
    {
        var entry = Widgets.Button(page, "Entry" + k, folder.Items[k - 1], 12, y, Width - 24, RowH);
        var text = Widgets.LabelOf(entry)!;
        text.Alignment = TextAlign.Left;
        text.FontSize = Theme.Small;
        // The wide inset keeps a long name clear of the preview toggle, which begins 50 units from
        // the entry's right edge.
        text.Transform.Fill(14, 0, 60, 0);
        entry.Tooltip = "Load into the target layer";
        entry.OnClick.AddListener(() => p.Target.Load(folder, k));

        var toggleBg = Widgets.Image(entry.SceneObject, "Preview", Width - 24 - 50, 5, 44, RowH - 10, Theme.Panel, ImageShape.Rounded);
        toggleBg.CornerRadius = 8;
        var toggle = toggleBg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggleBg;
        toggle.Tooltip = "Preview";
        var off = Widgets.Label(toggleBg.SceneObject, "PlayOff", "\u25B6", 0, 0, 44, RowH - 10, Theme.Small, TextAlign.Center, Theme.Text);
        var on = Widgets.Label(toggleBg.SceneObject, "PlayOn", "\u25A0", 0, 0, 44, RowH - 10, Theme.Small, TextAlign.Center, Palette.Melody);
        on.SceneObject.SetActive(false);
        var previews = toggleBg.SceneObject.AddComponent<Previews>();
        previews.playOn = on.SceneObject;
        previews.playOff = off.SceneObject;
        previews.preview = p.Preview;
        // Joining the shared group keeps one preview on at a time, as they all play through the
        // same source.
        toggle.Group = p.PreviewGroup;
        // Looked up once while building; player stays null for a folder without a player loader.
        p.PlayerLoaders.TryGetValue(folder.Path, out var player);
        toggle.ValueChanged.AddListener(playing =>
        {
            if (playing)
            {
                // The entry's player loader fills the preview source (our own loader where the core has none).
                if (player != null) LoaderBindings.Run(player, k);
                else p.PathLoader.Load(folder.ItemPath(k));
            }
            // Runs for on and off alike, and for on only after the source has been given its
            // sound.
            previews.OnChangeValue();
            // Null tells the watch that this toggle went off; the toggle itself goes along so the
            // watch can tell whose it was.
            p.Watch.Playing(playing ? previews : null, toggle);
        });
    }

    /// <summary>
    /// All back buttons of a category share one spot, so no more than one should be active at a
    /// time. Each starts hidden.
    /// </summary>
    private static Button BackButton(SceneObject root, string what)
    {
        var b = Widgets.Button(root, "Back", "\u2190 Back", 12, BackTop, 140, 40);
        b.Tooltip = "Back " + what;
        b.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// A hidden, empty object for a board field that has nothing to show, so the field is not null.
    /// </summary>
    private static SceneObject Spare(SceneObject root)
    {
        var o = new SceneObject("Unused", root);
        o.SetActive(false);
        return o;
    }
}

/// <summary>Turns a preview's toggle off when its sound has ended, and shows it closed when the browser closes.</summary>
public sealed class PreviewWatch : Component
{
    [SceneBinding]
    public AudioSource? preview;
    /// <summary>
    /// Set and cleared together with _toggle; both are null while no preview is watched.
    /// </summary>
    private Previews? _current;
    private Toggle? _toggle;

    /// <summary>
    /// Called by each entry's toggle whenever it changes, with previews null when it went off.
    /// </summary>
    internal void Playing(Previews? previews, Toggle toggle)
    {
        if (previews != null)
        {
            _current = previews;
            _toggle = toggle;
        }
        else if (_toggle == toggle)
        {
            // Cleared only by the toggle being watched. When one preview takes over from another,
            // the old one's switch-off may arrive after the new one is recorded and must not wipe
            // it.
            _current = null;
            _toggle = null;
        }
    }

    /// <summary>The browser closed: the playing entry shows its idle face; the sound plays on.</summary>
    internal void Closed() => _current?.BrowserClosed();

    protected override void Update()
    {
        // The sound has to be playing by the first Update after it is recorded, or its toggle is
        // switched off again.
        if (_toggle == null || preview == null || preview.IsPlaying) return;
        // This raises the entry's listener, which calls Playing with null and clears both fields,
        // so an ended sound is handled once.
        _toggle.IsOn = false;
    }
}
