namespace Motorman.Cameras;

public sealed partial class CameraControls
{
    public const float DriverMinFov = 15f, DriverMaxFov = 50f, CabMinFov = 30f, CabMaxFov = 60f;
    public const float CareerBoardSeconds = 12f;

    protected override void Update()
    {
        try
        {
            if (CamCount is 0 or 1)
            {
                if (Input.touchCount == 2) pinchZoom();
                float notches = CameraInput.WheelNotches;
                if (notches != 0f) wheelZoom(notches);
            }
            else if (CamCount == 4) SignalCamera();
        }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    /// <summary>Two fingers moving apart narrow the field of view (zoom in), together widen it.</summary>
    public void pinchZoom()
    {
        if (Input.touchCount < 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        float now = Vector2.Distance(a.position, b.position);
        Zoom((before - now) * perspectiveZoomSpeed);
    }

    private void wheelZoom(float notches) => Zoom(-notches * wheelZoomStep);

    private void Zoom(float change)
    {
        var cam = mainCamera;
        if (cam == null || !EngineObject.IsAlive(cam)) return;
        float fov = cam.fieldOfView + change;
        cam.fieldOfView = CamCount == 0 ? Math.Clamp(fov, DriverMinFov, DriverMaxFov) : Math.Clamp(fov, CabMinFov, CabMaxFov);
    }

    /// <summary>
    /// The signal view: the camera waits at the signal ahead, and moves on to the next one only once
    /// the train is nearer to it than to the one it is passing.
    /// </summary>
    public void SignalCamera()
    {
        var train = PlayerTrain;
        var ahead = SignalAhead(train);
        switch (assign)
        {
            case SignalAssign.NoSignalAssigned:
                if (ahead == null) return;
                prev_signal = current_signal = ahead;
                PlaceAtSignal(ahead);
                assign = SignalAssign.SignalAssigned;
                break;
            case SignalAssign.SignalAssigned:
                if (ahead != null && ahead != prev_signal)
                {
                    current_signal = ahead;
                    assign = SignalAssign.NextSignalFound;
                }
                break;
            case SignalAssign.NextSignalFound:
                if (train == null || prev_signal == null || current_signal == null || !EngineObject.IsAlive(current_signal))
                {
                    assign = SignalAssign.NoSignalAssigned;
                    return;
                }
                float pos = train.current_position;
                if (EngineObject.IsAlive(prev_signal)
                    && MathF.Abs(pos - prev_signal.track_position) < MathF.Abs(pos - current_signal.track_position))
                {
                    PlaceAtSignal(prev_signal);
                    return;
                }
                prev_signal = current_signal;
                PlaceAtSignal(current_signal);
                assign = SignalAssign.SignalAssigned;
                break;
        }
    }

    private static TrackItem? SignalAhead(TrainController? train)
    {
        if (train == null) return null;
        int slot = (int)TrackItemType.Signal;
        if (slot >= train.track_item.Length || !train.is_item_exist[slot]) return null;
        var item = train.track_item[slot];
        return item != null && EngineObject.IsAlive(item) ? item : null;
    }

    private void PlaceAtSignal(TrackItem signal)
    {
        var cam = mainCamera;
        if (cam == null || !EngineObject.IsAlive(cam)) return;
        var point = signal.transform.Find(SceneNames.SignalCamera);
        // A signal without its camera point gets a place a little above its post.
        cam.transform.position = point != null ? point.position : signal.transform.position + new Vector3(0f, 4f, 0f);
    }

    /// <summary>
    /// Frames the standing train from the side at a stop, from across the track with the platform of
    /// <paramref name="cameraStation"/> behind the train (the platform's canopy would stand between a camera
    /// on its side and the train); at the first stop of a career level also shows the level's board and
    /// moves to the experience's view. The view chosen here is not remembered.
    /// </summary>
    public IEnumerator<Wait> StationCamera(TrackItem? cameraStation, bool firstime)
    {
        yield return Wait.NextFrame;
        GameObject? player;
        while ((player = GameObject.Find("player")) == null) yield return Wait.NextFrame;

        int view = -1;
        try
        {
            player_engine = player;
            train_player = player.transform.parent != null ? player.transform.parent.gameObject : player;
            if (engineModel == null || !EngineObject.IsAlive(engineModel))
            {
                engineModel = train_player.transform.childCount > 0 ? train_player.transform.GetChild(0).gameObject : null;
                engineExterior = engineModel?.transform.Find(SceneNames.EngineExterior)?.gameObject;
            }
            var list = Coaches;
            for (int i = 0; i < list.Count; i++)
                if (EngineObject.IsAlive(list[i])) SetActive(list[i].transform.Find(SceneNames.Exterior)?.gameObject, true);
            SetActive(engineExterior, true);

            FindCamera();
            var cam = mainCamera;
            cam?.transform.SetParent(null, true);
            if (follow != null) follow.enabled = false;
            if (lookAt != null) lookAt.enabled = false;
            if (camRotate != null) camRotate.enabled = false;
            if (orbit != null) orbit.enabled = false;
            float platform = PlatformSide(cameraStation);
            Orbit(CameraPoint(Coach(2), 10), OrbitDistance, 15f, 60f, side: platform != 0f ? -platform : 1f);

            if (Game.gamemode == GameMode.career_mode && firstime)
            {
                ShowCareerBoard();
                StartTask(CareerScenarioDBHide());
                switch (Game.experience_type)
                {
                    case ExperiencesType.Rush_Hour:
                    case ExperiencesType.Ladies_Only:
                    case ExperiencesType.Match_Day:
                        view = 10; careerCameraChanged = true; break;
                    case ExperiencesType.Dabbawala:
                    case ExperiencesType.Vendors:
                    case ExperiencesType.Visarjan:
                        view = 11; careerCameraChanged = true; break;
                }
            }
            if (careerCameraChanged && view >= 0 && isCameraEnabled[view]) CameraScripts(view);
        }
        catch (Exception e) { Log.Exception(e, "CameraControls.StationCamera"); }
        // A framing that found its view disabled must not leave the flag for the next switch.
        careerCameraChanged = false;
    }

    /// <summary>
    /// Which side of the train's bodies the platform of <paramref name="station"/> is on: +1 their +X, -1 their
    /// -X, 0 on both sides or not known. A platform's side is the driver's as he runs the way the platform
    /// serves; he faces the front of the train (its bodies' -Z, where +X is on his left), or its rear when
    /// running in reverse.
    /// </summary>
    private static float PlatformSide(TrackItem? station)
    {
        var platform = station != null && EngineObject.IsAlive(station) ? station.GetComponent<PlatformController>() : null;
        if (platform == null || platform.platformPosition == PlatFormPosition.both) return 0f;
        float left = platform.platformPosition == PlatFormPosition.left ? 1f : -1f;
        return IsReversing ? -left : left;
    }

    private static void ShowCareerBoard()
    {
        var board = Game.inputController != null && EngineObject.IsAlive(Game.inputController) ? Game.inputController.CareerScenarioDB : null;
        if (board == null || !EngineObject.IsAlive(board)) return;
        if (board.careerObject != null) board.careerObject.SetActive(true);
        var level = Game.gameData != null && EngineObject.IsAlive(Game.gameData) ? Game.gameData.chapterLevel_Object : null;
        var thumb = level != null && EngineObject.IsAlive(level) ? level.GetComponent<ThumbnailInfo>() : null;
        // The experience's own picture; a chapter object may carry one for the whole chapter instead.
        var career = Game.CareerLevel;
        var picture = career != null && EngineObject.IsAlive(career) && career.thumbNail != null ? career.thumbNail : thumb?.thumbnail;
        if (board.careerImage != null && picture != null) board.careerImage.sprite = picture;
        if (board.careerText != null) board.careerText.text = Game.experience_type.ToString().Replace('_', ' ');
    }

    /// <summary>Takes the career board away after a while and gives the readouts' bottom strip back.</summary>
    public IEnumerator<Wait> CareerScenarioDBHide()
    {
        yield return Wait.Seconds(CareerBoardSeconds);
        var ic = Game.inputController;
        var board = ic != null && EngineObject.IsAlive(ic) ? ic.CareerScenarioDB : null;
        if (board?.careerObject != null && EngineObject.IsAlive(board.careerObject)) board.careerObject.SetActive(false);
        var strip = Game.messagingSystem != null && EngineObject.IsAlive(Game.messagingSystem) ? Game.messagingSystem.textBottom : null;
        strip ??= ic != null && EngineObject.IsAlive(ic) ? ic.textBottom : null;
        strip ??= GameObject.Find(SceneNames.TextBottom);
        if (strip != null && EngineObject.IsAlive(strip)) strip.SetActive(true);
    }
}
