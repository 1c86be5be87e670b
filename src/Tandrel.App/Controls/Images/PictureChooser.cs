using System.Globalization;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>A folder or picture file shown by the chooser.</summary>
public sealed record ChooserEntry(string Path, string Name, bool IsFolder, long Length, DateTime LastWriteUtc);

/// <summary>
/// The in-window picture chooser that stands in for a phone's gallery: the user's picture folders as places,
/// a grid of folders and picture thumbnails with navigation into and out of folders, and any picture file
/// dropped on the window while it is open. Folder listings and thumbnails are read on worker threads; their
/// results come back in a later frame and are dropped when the user has moved on. Lives on the dialogs layer.
/// </summary>
public sealed class PictureChooser : Component
{
    static PictureChooser() => SceneStatics.Register(() => instance = null);

    private static readonly Logger log = Log.For("[PictureChooser] ");

    public static PictureChooser? instance { get; private set; }

    /// <summary>The whole chooser; shown while a choice is open.</summary>
    public UiObject? target;
    public Label? pathLabel;
    /// <summary>Goes to the folder above; shown when there is one.</summary>
    public UiObject? upObject;
    public UiObject? placesParent;
    /// <summary>A place button with a label named "Label".</summary>
    public UiObject? placeTemplate;
    public ScrollList? scrollList;
    public UiObject? gridParent;
    /// <summary>A row of tiles (a horizontal layout group).</summary>
    public UiObject? rowTemplate;
    /// <summary>A tile: a button with "Thumb" (image, with "Placeholder", "Broken" and "Folder" inside) and a "Name" label.</summary>
    public UiObject? tileTemplate;
    /// <summary>The button row that shows the next page of a long folder; its label is named "Label".</summary>
    public UiObject? moreTemplate;
    public UiObject? loadingObject;
    public UiObject? emptyObject;
    public Label? emptyLabel;

    public ImagePickerSettings settings = new();
    /// <summary>Smallest tile side, in logical pixels; the grid takes as many columns as fit.</summary>
    public float minTileSize = 104;
    public float tileSpacing = 8;
    public float gridPadding = 16;
    public float nameHeight = 24;
    /// <summary>Corner rounding of the thumbnails, as a part of their side.</summary>
    public float thumbnailCornerFraction = 0.08f;

    public const string EmptyFolderText = "No pictures or folders here";
    public const string NoPlacesText = "No picture folders were found.";

    private Action<string?>? chosen;
    private ThumbnailCache? cache;
    private readonly List<Tile> tiles = new();
    private readonly List<(PicturePlace Place, UiObject Chip)> chips = new();
    private List<ChooserEntry> folderEntries = new();
    private int shownCount;
    private int generation;
    private int inFlight;
    private int columns;
    private bool placesLoading;
    // the control that had the focus before the chooser opened; it gets it back when the chooser closes
    private readonly FocusReturn returnFocus = new();
    // the keyboard focus inside the chooser: whether it came from the keys, and the entry to focus once the
    // grid is built again (the folder the user came up from, the tile that had it)
    private bool focusFromKeyboard;
    private string? focusAfterListing;

    /// <summary>The places offered (empty until read).</summary>
    public List<PicturePlace> places { get; private set; } = new();

    /// <summary>The folder shown, or null before the first one.</summary>
    public string? currentFolder { get; private set; }

    /// <summary>Everything in the current folder: folders first, then pictures, each by name.</summary>
    public IReadOnlyList<ChooserEntry> entries => folderEntries;

    /// <summary>The entries that have a tile now (the first pages).</summary>
    public IEnumerable<ChooserEntry> shownEntries => tiles.Select(t => t.entry);

    /// <summary>True while the folder list is being read.</summary>
    public bool listing { get; private set; }

    /// <summary>Thumbnails of shown tiles still being made or waiting to be made.</summary>
    public int thumbnailsPending => inFlight + tiles.Count(t => t.state == TileState.Waiting);

    /// <summary>The error text of the current folder, if it could not be read.</summary>
    public string? folderError { get; private set; }

    public bool isOpen => target != null && target.activeSelf;

    protected override void Awake()
    {
        instance = this;
        cache = new ThumbnailCache(settings.ThumbnailCacheEntries);
        FocusManager.EscapePressed.AddListener(OnEscape);
    }

    protected override void OnDestroy()
    {
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        if (instance == this) instance = null;
    }

    /// <summary>Shows the chooser; <paramref name="onChosen"/> gets the chosen file's path, or null when it is closed.</summary>
    public void Open(Action<string?> onChosen)
    {
        var previous = chosen;
        chosen = onChosen;
        if (previous != null && previous != onChosen) Answer(previous, null);
        if (returnFocus.Remember(target))
        {
            focusFromKeyboard = returnFocus.fromKeyboard;
            // keys no longer reach the control below; the first tile takes them once the folder is listed
            FocusManager.Select(null);
        }
        target?.SetActive(true);
        if (places.Count == 0 && !placesLoading) LoadPlaces();
        else if (currentFolder != null) Navigate(currentFolder);
    }

    /// <summary>Closes the chooser without a choice.</summary>
    public void Cancel() => Finish(null);

    /// <summary>Answers the open choice with a file.</summary>
    public void Choose(string path) => Finish(path);

    private void Finish(string? path)
    {
        var receiver = chosen;
        chosen = null;
        target?.SetActive(false);
        returnFocus.Restore(target);
        if (receiver != null) Answer(receiver, path);
    }

    private async void LoadPlaces()
    {
        placesLoading = true;
        listing = true;
        ShowState(loading: true);
        List<PicturePlace> found;
        try { found = await Task.Run(() => PictureFolders.Places(settings)); }
        catch (Exception e)
        {
            Log.Exception(e, log.Prefix + "The picture folders could not be found");
            found = new List<PicturePlace>();
        }
        finally { placesLoading = false; }
        if (destroyed) return;
        places = found;
        BuildChips();
        if (places.Count > 0) Navigate(places[0].Path);
        else
        {
            listing = false;
            folderError = NoPlacesText;
            ShowState(loading: false, empty: NoPlacesText);
        }
    }

    /// <summary>Shows the folder's contents from the start.</summary>
    public async void Navigate(string folder)
    {
        int gen = ++generation;
        var comeFrom = focusAfterListing;
        focusAfterListing = null;
        currentFolder = folder;
        folderError = null;
        listing = true;
        ClearTiles();
        UpdateHeader();
        ShowState(loading: true);
        (string? error, List<ChooserEntry> list) result;
        try { result = await Task.Run(() => List(folder)); }
        catch (Exception e)
        {
            Log.Exception(e, log.Prefix + "Listing failed");
            result = ("This folder could not be opened.", new List<ChooserEntry>());
        }
        if (destroyed || gen != generation) return;
        listing = false;
        folderEntries = result.list;
        folderError = result.error;
        shownCount = Math.Min(folderEntries.Count, Math.Max(1, settings.EntriesPerPage));
        BuildTiles();
        scrollList?.ScrollToStart();
        FocusTile(Math.Max(0, tiles.FindIndex(t => t.entry.Path == comeFrom)));
        if (result.error != null) ShowState(loading: false, empty: result.error);
        else if (folderEntries.Count == 0) ShowState(loading: false, empty: EmptyFolderText);
        else ShowState(loading: false);
    }

    /// <summary>Goes to the folder above the current one.</summary>
    public void Up()
    {
        var parent = currentFolder == null ? null : Directory.GetParent(currentFolder)?.FullName;
        if (parent == null) return;
        focusAfterListing = currentFolder;
        Navigate(parent);
    }

    /// <summary>Adds the next page of a long folder.</summary>
    public void ShowMore()
    {
        int first = shownCount;
        shownCount = Math.Min(folderEntries.Count, shownCount + Math.Max(1, settings.EntriesPerPage));
        BuildTiles();
        FocusTile(first);
    }

    /// <summary>Reads a folder: sub-folders first, then picture files, each by name; hidden entries are left out.</summary>
    public static (string? Error, List<ChooserEntry> Entries) List(string folder)
    {
        var list = new List<ChooserEntry>();
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return ("This folder no longer exists.", list);
            // a folder that may not be read must say so, not pass for an empty one
            var options = new EnumerationOptions
            {
                IgnoreInaccessible = false,
                RecurseSubdirectories = false,
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
                ReturnSpecialDirectories = false,
            };
            foreach (var item in dir.EnumerateFileSystemInfos("*", options))
            {
                if (item.Name.StartsWith('.')) continue;
                try
                {
                    if (item is DirectoryInfo)
                        list.Add(new ChooserEntry(item.FullName, item.Name, true, 0, item.LastWriteTimeUtc));
                    else if (item is FileInfo file && PictureFiles.LooksLikePicture(file.Name))
                        list.Add(new ChooserEntry(file.FullName, file.Name, false, file.Length, file.LastWriteTimeUtc));
                }
                catch (IOException) { } // gone since the folder was read
            }
        }
        catch (UnauthorizedAccessException) { return ("You may not open this folder.", list); }
        catch (IOException e) { return ("This folder could not be opened: " + e.Message, list); }
        var byName = StringComparer.Create(CultureInfo.CurrentCulture, CompareOptions.IgnoreCase);
        list.Sort((a, b) => a.IsFolder != b.IsFolder ? (a.IsFolder ? -1 : 1) : byName.Compare(a.Name, b.Name));
        return (null, list);
    }

    // ---- frame work ----

    protected override void Update()
    {
        if (!isOpen) return;
        if (FocusManager.selectedObject is { } inside && target != null && target.IsAncestorOf(inside))
            focusFromKeyboard = FocusManager.focusFromKeyboard;
        if (Input.droppedFiles.Count > 0 && !LockScreen.locked)
        {
            var first = Input.droppedFiles[0];
            if (Directory.Exists(first)) Navigate(first);
            else Choose(first);
            return;
        }
        if (FocusManager.selected is not InputField && !LockScreen.locked && Input.GetKeyDown(Key.Backspace)) Up();
        if (!LockScreen.locked) MoveFocusWithArrows();

        int wanted = ColumnsFor(ViewWidth());
        if (wanted != columns && tiles.Count > 0)
        {
            int focused = FocusedTile();
            BuildTiles();
            if (focused >= 0) FocusTile(focused);
        }
        StartThumbnails();
    }

    /// <summary>The tile that has the keyboard focus, or -1.</summary>
    public int FocusedTile()
    {
        var selected = FocusManager.selectedObject;
        return selected == null ? -1 : tiles.FindIndex(t => t.obj == selected);
    }

    // Arrows walk the grid: Left and Right by one tile, Up and Down by a row; Down from the header controls
    // (or with no focus) goes to the first tile.
    private void MoveFocusWithArrows()
    {
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if ((dx == 0 && dy == 0) || tiles.Count == 0) return;
        int at = FocusedTile();
        var selected = FocusManager.selectedObject;
        if (at < 0)
        {
            bool inChooser = selected == null || (target != null && target.IsAncestorOf(selected));
            if (inChooser && dy > 0) SelectTile(0, fromKeyboard: true);
            return;
        }
        int next = at + dx + dy * Math.Max(1, columns);
        // a row below that is not full ends on the last tile; above the first row or before the first tile stays put
        if (dy > 0 && next >= tiles.Count && at / Math.Max(1, columns) < (tiles.Count - 1) / Math.Max(1, columns)) next = tiles.Count - 1;
        if (next < 0 || next >= tiles.Count) return;
        SelectTile(next, fromKeyboard: true);
    }

    // Gives a tile the focus when nothing in the chooser has it (it was lost with the grid it was on).
    private void FocusTile(int index)
    {
        if (!isOpen || tiles.Count == 0) return;
        var selected = FocusManager.selected;
        if (selected != null && !selected.destroyed && selected.isActiveAndEnabled) return;
        SelectTile(Math.Clamp(index, 0, tiles.Count - 1), focusFromKeyboard);
    }

    private void SelectTile(int index, bool fromKeyboard)
    {
        var button = tiles[index].obj.GetComponent<Button>();
        if (button == null) return;
        focusFromKeyboard = fromKeyboard;
        FocusManager.Select(button, fromKeyboard);
        scrollList?.ScrollIntoView(tiles[index].obj);
    }

    private float ViewWidth() => (scrollList?.gameObject ?? gridParent ?? gameObject).worldRect.Width;

    private int ColumnsFor(float width) =>
        Math.Max(2, (int)MathF.Floor((width - 2 * gridPadding + tileSpacing) / (minTileSize + tileSpacing)));

    private void StartThumbnails()
    {
        int workers = Math.Max(1, settings.ThumbnailWorkers);
        if (inFlight >= workers) return;
        var view = (scrollList?.gameObject ?? gameObject).worldRect;
        // what is on screen first, then one screen ahead
        float top = view.YMax, bottom = view.Y - view.Height;
        foreach (var tile in tiles)
        {
            if (inFlight >= workers) break;
            if (tile.state != TileState.Waiting) continue;
            var r = tile.obj.worldRect;
            if (r.Y > top || r.YMax < bottom) continue;
            LoadThumbnail(tile);
        }
    }

    private async void LoadThumbnail(Tile tile)
    {
        tile.state = TileState.Loading;
        int gen = generation;
        var entry = tile.entry;
        var key = ThumbnailCache.KeyOf(entry.Path, entry.Length, entry.LastWriteUtc)!;
        // as sharp as the tile is on this screen, at most the setting
        int px = Math.Clamp((int)MathF.Ceiling(tile.side * Screen.dpiScale), 16, Math.Max(16, settings.ThumbnailPixels));
        var limits = settings;
        inFlight++;
        Texture? thumb = null;
        float corner = thumbnailCornerFraction;
        try { thumb = await Task.Run(() => PictureFiles.Thumbnail(entry.Path, px, limits, corner)); }
        catch (Exception e) { Log.Exception(e, log.Prefix + "Thumbnail failed"); }
        finally { inFlight--; }
        if (thumb != null) cache?.Add(key, thumb);
        if (destroyed || gen != generation || tile.obj.destroyed) return;
        tile.Show(thumb);
    }

    // ---- building the grid ----

    private void ClearTiles()
    {
        tiles.Clear();
        gridParent?.DestroyChildren();
        columns = 0;
    }

    private void BuildTiles()
    {
        if (gridParent == null || rowTemplate == null || tileTemplate == null) return;
        var keep = tiles.ToDictionary(t => t.entry.Path, t => t, StringComparer.Ordinal);
        tiles.Clear();
        gridParent.DestroyChildren();
        float width = ViewWidth();
        columns = ColumnsFor(width);
        float side = MathF.Floor((width - 2 * gridPadding - (columns - 1) * tileSpacing) / columns);
        side = MathF.Max(side, 40);
        UiObject? row = null;
        for (int i = 0; i < shownCount && i < folderEntries.Count; i++)
        {
            if (i % columns == 0)
            {
                row = UiObject.Instantiate(rowTemplate, gridParent);
                row.name = "Row " + (i / columns);
                row.SetActive(true);
                var element = row.GetComponent<LayoutElement>() ?? row.AddComponent<LayoutElement>();
                element.preferredHeight = side + nameHeight;
            }
            var entry = folderEntries[i];
            var obj = UiObject.Instantiate(tileTemplate, row!);
            obj.name = entry.Name;
            obj.sizeDelta = new System.Numerics.Vector2(side, side + nameHeight);
            obj.SetActive(true);
            var tile = new Tile(obj, entry, side);
            tile.Init();
            if (!entry.IsFolder)
            {
                var key = ThumbnailCache.KeyOf(entry.Path, entry.Length, entry.LastWriteUtc)!;
                if (cache != null && cache.TryGet(key, out var cached)) tile.Show(cached);
                else if (keep.TryGetValue(entry.Path, out var old) && old.state == TileState.Broken) tile.Show(null);
            }
            var button = obj.GetComponent<Button>() ?? obj.AddComponent<Button>();
            button.onClick.AddListener(() => OnTileClicked(entry));
            tiles.Add(tile);
        }
        if (shownCount < folderEntries.Count && moreTemplate != null)
        {
            var more = UiObject.Instantiate(moreTemplate, gridParent);
            more.SetActive(true);
            var label = more.FindDeep("Label")?.GetComponent<Label>();
            int next = Math.Min(settings.EntriesPerPage, folderEntries.Count - shownCount);
            if (label != null) label.text = string.Format(CultureInfo.CurrentCulture, "Show {0} more", next);
            (more.GetComponentInChildren<Button>() ?? more.AddComponent<Button>()).onClick.AddListener(ShowMore);
        }
    }

    private void OnTileClicked(ChooserEntry entry)
    {
        if (entry.IsFolder) Navigate(entry.Path);
        else Choose(entry.Path);
    }

    private void BuildChips()
    {
        chips.Clear();
        if (placesParent == null || placeTemplate == null) return;
        placesParent.DestroyChildren();
        foreach (var place in places)
        {
            var chip = UiObject.Instantiate(placeTemplate, placesParent);
            chip.name = place.Label;
            chip.SetActive(true);
            var label = chip.FindDeep("Label")?.GetComponent<Label>();
            if (label != null)
            {
                label.richText = false;
                label.text = place.Label;
            }
            var p = place;
            (chip.GetComponent<Button>() ?? chip.AddComponent<Button>()).onClick.AddListener(() => Navigate(p.Path));
            chips.Add((place, chip));
        }
        UpdateHeader();
    }

    private void UpdateHeader()
    {
        if (pathLabel != null)
        {
            pathLabel.richText = false;
            pathLabel.text = currentFolder == null ? "" : DisplayPath(currentFolder);
        }
        upObject?.SetActive(currentFolder != null && Directory.GetParent(currentFolder) != null);
        // the place the current folder lies in is marked
        PicturePlace? within = null;
        if (currentFolder != null)
            foreach (var (place, _) in chips)
                if (IsWithin(currentFolder, place.Path) && (within == null || place.Path.Length > within.Path.Length)) within = place;
        foreach (var (place, chip) in chips)
        {
            bool on = place == within;
            var image = chip.GetComponent<Image>();
            var label = chip.FindDeep("Label")?.GetComponent<Label>();
            var t = Theme.current;
            if (image != null)
            {
                image.color = on ? t.primary : t.surface;
                image.outlineColor = on ? t.primary : t.border;
            }
            if (label != null) label.color = on ? t.onPrimary : t.text;
        }
    }

    /// <summary>The folder as the user knows it: its place's name and the folders below it ("Pictures › Club Open"), else the path with "~" for home.</summary>
    public string DisplayPath(string folder)
    {
        PicturePlace? within = null;
        foreach (var place in places)
            if (IsWithin(folder, place.Path) && (within == null || place.Path.Length > within.Path.Length)) within = place;
        if (within == null) return PictureFolders.Display(folder);
        var rest = Path.GetRelativePath(within.Path, folder);
        if (rest == ".") return within.Label;
        return within.Label + " › " + string.Join(" › ", rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
    }

    private static bool IsWithin(string folder, string root)
    {
        if (PictureFolders.SamePath(folder, root)) return true;
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return folder.StartsWith(prefix, StringComparison.Ordinal);
    }

    private void ShowState(bool loading, string? empty = null)
    {
        loadingObject?.SetActive(loading);
        emptyObject?.SetActive(!loading && empty != null);
        if (emptyLabel != null) emptyLabel.text = empty ?? "";
    }

    private void OnEscape()
    {
        if (isOpen && !LockScreen.locked) Cancel();
    }

    private static void Answer(Action<string?> receiver, string? path) => Log.Guard(() => receiver(path), log.Prefix + "A picture callback failed");

    private enum TileState { None, Waiting, Loading, Shown, Broken }

    private sealed class Tile(UiObject obj, ChooserEntry entry, float side)
    {
        public readonly UiObject obj = obj;
        public readonly ChooserEntry entry = entry;
        /// <summary>Side of the thumbnail square, in logical pixels.</summary>
        public readonly float side = side;
        public TileState state;

        public void Init()
        {
            var name = obj.FindDeep("Name")?.GetComponent<Label>();
            if (name != null)
            {
                name.richText = false;
                name.text = entry.Name;
            }
            obj.FindDeep("Folder")?.SetActive(entry.IsFolder);
            obj.FindDeep("Placeholder")?.SetActive(!entry.IsFolder);
            obj.FindDeep("Broken")?.SetActive(false);
            state = entry.IsFolder ? TileState.None : TileState.Waiting;
        }

        public void Show(Texture? thumb)
        {
            var image = obj.FindDeep("Thumb")?.GetComponent<Image>();
            obj.FindDeep("Placeholder")?.SetActive(false);
            if (thumb == null)
            {
                state = TileState.Broken;
                obj.FindDeep("Broken")?.SetActive(true);
                return;
            }
            state = TileState.Shown;
            if (image != null)
            {
                image.texture = thumb;
                image.color = Color.White;
            }
        }
    }
}
