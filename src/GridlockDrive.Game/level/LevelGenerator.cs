using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Level;

/// <summary>One pedestrian crossing, gathered from its two end codes P-i-S and P-i-E.</summary>
public sealed class PedestrianData
{
    public int id;
    public Vector3 startPos;
    public Vector3 endPos;

    internal bool hasStart;
    internal bool hasEnd;
}

/// <summary>
/// Turns a level file into the playing field: cells, road surface with kerbs and centre lines,
/// obstacles, crosswalks, vehicles with their paths, crossings, traffic lights, ground and the camera
/// framing. One per game scene.
/// </summary>
public sealed partial class LevelGenerator
{
    public const float cellOffset = 4.5f;
    public const int refGridHeight = 17;

    public const string TruckTemplateName = "Vehicle 4_Orange";
    public const string BulldozerTemplateName = "Bulldozer";
    public const string ObstacleTemplateName = "Stones";
    public const string TrafficLightTemplateName = "Traffic Light Container";
    public const string PedestrianTemplateName = "Pedestrian 1";
    public const string CrosswalkTemplateName = "AllCrasswalk";

    private const float HalfCell = cellOffset * 0.5f;

    public Template? carTemplate;
    public Template? truckTemplate;
    public Template? bulldozerTemplate;
    public Template? obstacleTemplate;
    public Template? trafficLightTemplate;
    public Template? pedestrianTemplate;
    public Template? crosswalkTemplate;
    public Template? groundTemplate;

    /// <summary>Tells the framing which part of the window the board may use; null frames it in the whole window.</summary>
    public ILevelHud? hud;

    /// <summary>Merge the road pieces once built; the editor builds on every edit, where the merge costs more than it saves.</summary>
    public bool mergePieces = true;

    public Cell[,] cells = new Cell[0, 0];
    public GameObject? levelParent;
    public List<List<string>> levelData = new();
    public readonly List<PedestrianData> pedestrianData = new();

    private LevelPool _pool = null!;
    private string _path = "";

    public int rows => levelData.Count;

    public int cols => levelData.Count == 0 ? 0 : levelData[0].Count;

    /// <summary>Builds the level from its resource file; returns the move limit and the helicopter's safe point.</summary>
    public (int moveLimit, Vector3 safeEdgePoint) GenerateLevel(int levelIndex)
    {
        var path = LevelGeneratorHelper.GetRootPathForLevels() + "L" + levelIndex.ToString(CultureInfo.InvariantCulture);
        return Generate(path, levelIndex.ToString(CultureInfo.InvariantCulture), () => LevelGeneratorHelper.GetLevelDataFromCSV(path));
    }

    /// <summary>Builds a level from a file on disk (level design and fixtures).</summary>
    public (int moveLimit, Vector3 safeEdgePoint) GenerateLevelFromFile(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Generate(filePath, Path.GetFileNameWithoutExtension(filePath), () =>
        {
            if (!File.Exists(filePath))
            {
                throw new LevelFileException(filePath, "the level file is missing");
            }
            var size = new FileInfo(filePath).Length;
            if (size > LevelGeneratorHelper.MAX_FILE_BYTES)
            {
                // Refused before it is read: a huge file is never loaded whole.
                throw LevelGeneratorHelper.TooBig(filePath, size);
            }
            return LevelGeneratorHelper.ParseLevelText(ReadSmallText(filePath, size), filePath);
        });
    }

    /// <summary>
    /// The file's text as <see cref="File.ReadAllText(string)"/> reads it (UTF-8 unless a byte order mark says
    /// otherwise), through buffers the size of the file rather than the 12 KB a general read sets up.
    /// </summary>
    private static string ReadSmallText(string filePath, long size)
    {
        var buffer = (int)Math.Clamp(size, 128, 4096);
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, buffer);
        return reader.ReadToEnd();
    }

    /// <summary>Builds a level from its text, named <paramref name="path"/> in faults (the editor's board).</summary>
    public (int moveLimit, Vector3 safeEdgePoint) GenerateLevelFromText(string text, string path)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Generate(path, "edited", () => LevelGeneratorHelper.ParseLevelText(text, path));
    }

    /// <summary>
    /// Everything is built under one root: when any step fails the root goes, the pool is released and
    /// the camera put back, so a bad file leaves no half level behind, only one error naming the file.
    /// </summary>
    private (int moveLimit, Vector3 safeEdgePoint) Generate(string path, string levelName, Func<LevelData> read)
    {
        _pool = LevelPool.instance is { isAlive: true } pool
            ? pool
            : throw new InvalidOperationException($"no {nameof(LevelPool)} exists; the game scene makes one before the level is built");
        var camera = Camera.main ?? throw new InvalidOperationException($"no camera tagged {Camera.MainCameraTag} to frame the level");
        var cameraPosition = camera.transform.position;
        var fieldOfView = camera.fieldOfView;
        _path = path;

        _pool.ResetPools();
        try
        {
            LoadTemplates();
            var data = read();
            if (data.moveLimit < -1)
            {
                // The session cannot start such a level: refused here, it leaves nothing half made.
                throw new LevelFileException(path, $"the move limit {data.moveLimit.ToString(CultureInfo.InvariantCulture)} is below zero");
            }
            levelData = data.rows;
            levelParent = new GameObject("Level " + levelName);
            SetCameraParameters(camera);
            // Framed first: how far the sideways roads must run depends on how much the window shows.
            FrameBoard();
            GenerateRoads();
            GenerateVehicles();
            GenerateTrailingRoads();
            GeneratePedestrians();
            GenerateMiddleRoadSigns();
            levelParent.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            GameObject.Instantiate(groundTemplate!, new Vector3(0f, -0.1f, 0f), Quaternion.Identity, levelParent.transform);
            // Merging saves hundreds of draws but costs a few milliseconds; without a window nothing draws.
            if (!Application.isHeadless && mergePieces)
            {
                _pool.CombineInUse();
            }
            var safeEdgePoint = new Vector3((cols + 10) * 0.5f * cellOffset, camera.transform.position.Y / 3f, rows * cellOffset * 0.5f);
            return (data.moveLimit, safeEdgePoint);
        }
        catch (Exception e)
        {
            GameObject.DestroyImmediate(levelParent);
            levelParent = null;
            cells = new Cell[0, 0];
            pedestrianData.Clear();
            _pool.ResetPools();
            camera.transform.position = cameraPosition;
            camera.fieldOfView = fieldOfView;
            if (e is LevelFileException)
            {
                throw;
            }
            // An engine check's own words mean nothing to the player; the cause stays inside for whoever debugs.
            Log.Info($"[level] building '{LevelFileException.Printable(path)}' failed inside: {e.GetType().Name}: {LevelFileException.Printable(e.Message)}");
            throw new LevelFileException(path, "the level could not be laid out from this file", null, e);
        }
    }

    private void LoadTemplates()
    {
        carTemplate = SkinHelper.GetCurrentVehiclePrefab();
        groundTemplate = SkinHelper.GetCurrentEnvironmentPrefab();
        truckTemplate = Templates.Get(TruckTemplateName);
        bulldozerTemplate = Templates.Get(BulldozerTemplateName);
        obstacleTemplate = Templates.Get(ObstacleTemplateName);
        trafficLightTemplate = Templates.Get(TrafficLightTemplateName);
        pedestrianTemplate = Templates.Get(PedestrianTemplateName);
        crosswalkTemplate = Templates.Get(CrosswalkTemplateName);
    }

    /// <summary>The base camera suits 17 rows; each row fewer narrows the view 2.25°, so a small grid is seen less from the side.</summary>
    private void SetCameraParameters(Camera camera)
    {
        var d = refGridHeight - rows;
        camera.fieldOfView = Math.Clamp(camera.fieldOfView - d * HalfCell, MinFieldOfView, MaxFieldOfView);
    }

    private const float MinFieldOfView = 20f;
    private const float MaxFieldOfView = 75f;

    /// <summary>The grid's box, from the road up to a truck's roof.</summary>
    public (Vector3 min, Vector3 max) BoardBounds() =>
        (new Vector3(-cols * HalfCell, 0f, -HalfCell), new Vector3(cols * HalfCell, BoardFraming.BoardHeight, rows * cellOffset - HalfCell));

    /// <summary>Every cell in the window and clear of the HUD; framed again whenever the window changes shape.</summary>
    private void FrameBoard()
    {
        var (min, max) = BoardBounds();
        var frame = levelParent!.AddComponent<BoardFrame>();
        frame.min = min;
        frame.max = max;
        frame.hud = hud;
        frame.Apply();
    }

    public bool IsCoordWithinBounds(Coord coord) => coord.x >= 0 && coord.x < rows && coord.y >= 0 && coord.y < cols;

    public bool IsCoordOnEdge(Coord coord) => coord.x == 0 || coord.x == rows - 1 || coord.y == 0 || coord.y == cols - 1;

    /// <summary>The cell at <paramref name="coord"/>, or null outside the grid.</summary>
    public Cell? CellAt(Coord coord) => IsCoordWithinBounds(coord) ? cells[coord.x, coord.y] : null;

    public Vector3 CellCentre(int row, int column) => new((column - (cols - 1) / 2f) * cellOffset, 0f, row * cellOffset);

    /// <summary>The file line of a grid row: the first line is the top row.</summary>
    private int FileLine(int row) => rows - row;

    private LevelFileException CellFault(int row, int column, string fault) =>
        new(_path, $"column {column + 1}: {fault}", FileLine(row));

    private static readonly Quaternion Turned = Quat.Euler(0f, 90f, 0f);
}
