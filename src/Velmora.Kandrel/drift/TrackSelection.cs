/*
 * Fills the drift track rows with stored results, remembers the row the player picks and loads
 * that track in the background. Start sets locks and results, currentLevel records the choice, and
 * StartGame starts LoadLevelGame, which waits out the fade and then runs LoadLevelAsync with scene
 * activation held back. From then on Update moves the bar and releases the held scene.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

/// <summary>
/// The drift track list: every track with its stars and best time; the chosen one is loaded by
/// name ("DriftTrack" and its number from 1) behind a fade and the loading bar. Track k (from 0) is
/// build index k + <see cref="MainMenu.FirstLevelBuildIndex"/>, the number its results are stored under.
/// </summary>
public sealed class TrackSelection : Behaviour
{
    /// <summary>Where the back button goes: the drift menu the player came from.</summary>
    public const string BackScene = "DriftMenu";

    public LevelSettingX[] levelSetting = [];
    public int currentLevelNumber;
    public bool startingGame;
    public Animator? FadeBackGround;
    public GameObject? loading;
    public Image? loadingBar;
    [field: NotCloned] public AsyncOperation? sceneLoadingOperation { get; set; }
    public float menuLoadTime;
    [NotCloned] public AdmobAdsManager? mediationHandler;

    public class LevelSettingX
    {
        public bool locked = true;
        public Button? panel;
        public Text? bestTime;
        public Image? lockImage;
        public MainMenu.StarClass stars = new();
    }

    public static string TrackScene(int entry) => "DriftTrack" + (entry + 1);

    public override void Awake() => mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();

    public override void Start()
    {
        for (int k = 0; k < levelSetting.Length; k++)
        {
            levelSetting[k].locked = !MainMenu.IsLevelOpen(k);
            ShowResults(k);
        }
    }

    /// <summary>
    /// A row without a time text is left alone altogether, stars included. A track whose scene is
    /// not registered never has its stored results read.
    /// </summary>
    private void ShowResults(int k)
    {
        var entry = levelSetting[k];
        if (entry.bestTime is not { } text) return;
        if (!EngineContext.Require().Scenes.Registry.Contains(TrackScene(k)))
        {
            text.Value = MainMenu.ComingSoon;
            return;
        }
        int n = k + MainMenu.FirstLevelBuildIndex;
        MainMenu.LightStars(entry.stars, PlayerPrefs.GetInt("LevelStar" + n));
        text.Value = "BEST : " + GameUI.FormatSeconds(PlayerPrefs.GetFloat("BestTime" + n));
    }

    /// <summary>
    /// Takes an index from 0 and repaints the whole list, so the row lit before is dimmed in the
    /// same pass. An index outside the list matches no row, and the stored choice stays as it was.
    /// </summary>
    public void currentLevel(int current)
    {
        for (int k = 0; k < levelSetting.Length; k++)
        {
            var entry = levelSetting[k];
            if (k == current)
            {
                if (entry.panel?.TargetGraphic is { } lit) lit.Color = Color.White;
                currentLevelNumber = current;
                PlayerPrefs.SetInt("CurrentLevelNumber", current);
            }
            else if (entry.panel?.TargetGraphic is { } dim) dim.Color = entry.locked ? MainMenu.LockedTint : MainMenu.OpenTint;
            if (entry.panel is { } button) button.Interactable = true;
            entry.lockImage?.GameObject.SetActive(false);
            ShowResults(k);
        }
    }

    public void StartGame()
    {
        if (startingGame) return;
        // Tested before the flag is set, so pressing start on an unregistered track leaves the
        // player free to pick another.
        if (!EngineContext.Require().Scenes.Registry.Contains(TrackScene(currentLevelNumber))) return;
        FadeBackGround?.SetBool("FadeOut", true);
        mediationHandler?.ShowInt(true);
        StartCoroutine(LoadLevelGame(2f));
        startingGame = true;
    }

    public IEnumerator LoadLevelGame(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        loading?.SetActive(true);
        StartCoroutine(LoadLevelAsync());
    }

    public IEnumerator LoadLevelAsync()
    {
        yield return new WaitForSeconds(0.4f);
        sceneLoadingOperation = SceneManager.LoadSceneAsync(TrackScene(currentLevelNumber));
        if (sceneLoadingOperation is not { } load) yield break;
        load.AllowSceneActivation = false;
        while (!load.IsDone && load.Progress < 0.9f)
        {
            menuLoadTime += Time.DeltaTime;
            yield return null;
        }
    }

    public override void Update()
    {
        if (sceneLoadingOperation is not { } load || loadingBar is null) return;
        // The bar aims 0.2 past the real progress because only overtaking it releases the scene;
        // aiming at the progress itself would stop the bar level with it. With progress at 0.9, an
        // empty bar moving 0.5 a second passes it after about 1.8 seconds.
        loadingBar.FillAmount = Mathf.MoveTowards(loadingBar.FillAmount, load.Progress + 0.2f, 0.5f * Time.DeltaTime);
        if (loadingBar.FillAmount > load.Progress) load.AllowSceneActivation = true;
    }

    public void Back() => SceneManager.LoadScene(BackScene);
}
