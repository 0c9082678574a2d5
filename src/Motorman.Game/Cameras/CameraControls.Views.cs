namespace Motorman.Cameras;

public sealed partial class CameraControls
{
    public const float NearClip = 0.07f, Fov = 60f, FarClip = 200f;
    public const float DriverFov = 50f, DriverFarClip = 230f;

    /// <summary>Places the camera for view <paramref name="camnumber"/> and shows the model parts it needs.</summary>
    public void CameraScripts(int camnumber)
    {
        if ((uint)camnumber >= CycledViews) camnumber = EnabledViewOr(camnumber);
        EnsureQualityCheck();
        CompartmentsOn();
        CamCount = camnumber;
        FindCamera();
        var cam = mainCamera;
        if (cam != null)
        {
            cam.transform.SetParent(null, true);
            cam.nearClipPlane = NearClip;
            cam.fieldOfView = Fov;
            cam.farClipPlane = FarClip;
        }
        if (follow != null)
        {
            follow.enabled = false;
            follow.heightDamping = 4f;
            follow.rotationDamping = 3f;
            follow.dragTurns = false;
            follow.yawOffset = 0f;
        }
        if (lookAt != null) lookAt.enabled = false;
        if (orbit != null) orbit.enabled = false;
        if (camRotate != null) { camRotate.enabled = false; camRotate.eyePoint = null; camRotate.ahead = null; }
        if (!careerCameraChanged) Prefs.SetInt("lastCameraAngle", camnumber);

        try { PlaceView(camnumber); }
        catch (Exception e) { Log.Exception(e, "CameraControls.CameraScripts(" + camnumber + ")"); }
        careerCameraChanged = false;
    }

    private void PlaceView(int view)
    {
        var cam = mainCamera;
        switch (view)
        {
            case 0:
                ParentTo(Point(0), 0f);
                SetActive(engineExterior, false);
                Cabs(high: true, low: false);
                compartmentHide(-1);
                RestoreHeadLight();
                if (cam != null) { cam.fieldOfView = DriverFov; cam.farClipPlane = DriverFarClip; }
                if (camRotate != null && cam != null && Point(0) != null)
                {
                    camRotate.enabled = true;
                    var eye = CameraPoint(engineModel, 0);
                    camRotate.eyePoint = eye;
                    camRotate.engine = engineModel != null ? engineModel.transform : null;
                    // The engine's front point looks along the track; its yaw is "straight ahead" for the eye.
                    camRotate.ahead = CameraPoint(engineModel, 2);
                    camRotate.SetLimits(0f, 60f, -5f, 25f);
                }
                break;
            case 1:
                ParentTo(Point(1), 0f);
                SetActive(engineExterior, false);
                Cabs(high: true, low: false);
                compartmentHide(-1);
                RestoreHeadLight();
                break;
            case 2:
                Follow(Point(2), 0.1f, 0f);
                Cabs(high: false, low: false);
                compartmentHide(-1);
                break;
            case 3:
                if (!EngineAlone) Follow(Point(3), 0.1f, 0f);
                Cabs(high: false, low: false);
                compartmentHide(7);
                break;
            case 4:
                assign = SignalAssign.NoSignalAssigned;
                SignalCamera();
                if (lookAt != null)
                {
                    lookAt.target = engineModel != null ? engineModel.transform : player_engine?.transform;
                    lookAt.enabled = true;
                }
                SetActive(engineExterior, true);
                Cabs(high: IsReversing, low: true);
                break;
            case 5:
                Follow(Point(5), 0.5f, 0f);
                if (follow != null) follow.dragTurns = true;
                SetActive(engineExterior, true);
                Cabs(high: false, low: false);
                break;
            case 6:
                Orbit(Point(6), OrbitDistance, 10f, 60f, side: 1f);
                SetActive(engineExterior, true);
                Cabs(high: false, low: false);
                break;
            case 7:
                ParentTo(Point(7), 0f);
                SetActive(engineExterior, true);
                Cabs(high: false, low: true);
                break;
            case 8:
                ParentTo(Point(8), 0f);
                Cabs(high: false, low: false);
                // The passenger sits in coach 2: its saloon in place of its outside, as in the other views from it.
                compartmentHide(2);
                Voices(8);
                break;
            case 9:
            case 10:
                ParentTo(Point(view), view == 10 ? 180f : 0f);
                Cabs(high: false, low: false);
                compartmentHide(2);
                Voices(view);
                if (view == 10) CareerAnnouncement();
                break;
            case 11:
                ParentTo(Point(11), -180f);
                Cabs(high: false, low: false);
                compartmentHide(1);
                CareerAnnouncement();
                break;
        }
    }

    /// <summary>
    /// Whether one of the player's views is on the screen, the main camera drawing in it: at the start of a run
    /// the first after the framing at the platform, the driver's view (on the driver's eye) unless the player
    /// switched it off.
    /// </summary>
    public bool ViewPlaced
    {
        get
        {
            var cam = mainCamera;
            if (CamCount < 0 || cam == null || !EngineObject.IsAlive(cam) || !cam.isActiveAndEnabled) return false;
            if (CamCount != 0) return true;
            var eye = CamposObjects[0];
            return eye != null && EngineObject.IsAlive(eye) && cam.transform.parent == eye.transform;
        }
    }

    private bool EngineAlone
    {
        get
        {
            var ptm = Game.playerTrainManager;
            return ptm != null && EngineObject.IsAlive(ptm) ? ptm.isPlayerOnly || ptm.coachlist.Count == 0 : Coaches.Count == 0;
        }
    }

    private void ParentTo(Transform? point, float yaw)
    {
        var cam = mainCamera;
        if (cam == null) return;
        if (point == null)
        {
            Log.Warning("CameraControls: view " + CamCount + " has no camera point on this train");
            return;
        }
        var t = cam.transform;
        t.SetParent(point, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = yaw == 0f ? Quaternion.Identity : MathX.Euler(0f, yaw, 0f);
    }

    private void Follow(Transform? point, float distance, float height)
    {
        if (follow == null) return;
        if (point == null) { Log.Warning("CameraControls: view " + CamCount + " has no camera point on this train"); return; }
        follow.target = point;
        follow.distance = distance;
        follow.height = height;
        follow.enabled = true;
        follow.Snap();
    }

    /// <summary>
    /// How far the orbit round coach 2 stands from its centre, and how far it looks down at first. The centre
    /// is the coach's point 10, inside the coach (the view back along the coach looks from it), so the orbit
    /// must reach well clear of the coach's side to show the train rather than a piece of one coach. Looking
    /// down this steeply from across the next track, the coach shows whole over the canopy of a platform
    /// between the tracks, with its own platform beyond it.
    /// </summary>
    public const float OrbitDistance = 13f, OrbitPitch = 35f;

    /// <summary>
    /// Orbits <paramref name="around"/>, starting beside its body on the <paramref name="side"/> of it (+1 the
    /// body's +X, -1 its -X), a little above and looking across at it.
    /// </summary>
    private void Orbit(Transform? around, float distance, float yMin, float yMax, float side)
    {
        if (orbit == null) return;
        if (around == null) { Log.Warning("CameraControls: no orbit centre on this train"); return; }
        orbit.Configure(around, distance, yMin, yMax, -360f, 360f);
        var body = around.parent ?? around;
        // The camera stands at the body's side and looks back across it, level with its length.
        var across = body.right * -side;
        across.Y = 0f;
        float yaw = across.LengthSquared() > 1e-8f ? MathX.ToEuler(MathX.LookRotation(Vector3.Normalize(across))).Y : orbit.x;
        orbit.Aim(yaw, Math.Clamp(OrbitPitch, yMin, yMax));
        orbit.enabled = true;
        orbit.Place();
    }

    private static void Cabs(bool high, bool low)
    {
        SetActive(cabinHighPoly, high);
        SetActive(cabinLowPoly, low);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && EngineObject.IsAlive(go) && go.activeSelf != on) go.SetActive(on);
    }

    private static void RestoreHeadLight()
    {
        if (headLight != null && EngineObject.IsAlive(headLight)) headLight.transform.localPosition = originalLightPos;
    }

    private static void EnsureQualityCheck()
    {
        CheckFrameRate.CreateOnce();
    }

    /// <summary>Every coach's outside on, and the insides of coaches 1 and 2 off.</summary>
    public void CompartmentsOn()
    {
        var list = Coaches;
        for (int i = 0; i < list.Count; i++)
        {
            var coach = list[i];
            if (!EngineObject.IsAlive(coach)) continue;
            SetActive(coach.transform.Find(SceneNames.Exterior)?.gameObject, true);
            if (i == 1 || i == 2) SetActive(coach.transform.Find(SceneNames.Interior)?.gameObject, false);
        }
    }

    /// <summary>
    /// Hides the outside of every coach but <paramref name="coachID"/>; that one shows its inside instead,
    /// except coaches 0 and 7, which keep their outside. With -1 every outside is hidden.
    /// </summary>
    public void compartmentHide(int coachID)
    {
        var list = Coaches;
        for (int i = 0; i < list.Count; i++)
        {
            var coach = list[i];
            if (!EngineObject.IsAlive(coach)) continue;
            var exterior = coach.transform.Find(SceneNames.Exterior)?.gameObject;
            if (i != coachID) { SetActive(exterior, false); continue; }
            if (coachID == 0 || coachID == 7) { SetActive(exterior, true); continue; }
            SetActive(exterior, false);
            SetActive(coach.transform.Find(SceneNames.Interior)?.gameObject, true);
        }
    }

    // ---- voices ----

    private void SetUpVoices()
    {
        if (!Templates.IsRegistered(VoicesTemplate))
        {
            Log.Info("CameraControls: no template \"" + VoicesTemplate + "\"; the coaches have no passengers' voices");
            return;
        }
        var template = Templates.Load(VoicesTemplate);
        var coach2 = Coach(2);
        if (template == null || coach2 == null) return;
        soundAtWindow = EngineObject.Instantiate(template, coach2.transform);
        soundAtWindow.transform.localPosition = new Vector3(0f, 0f, 1.37f);
        var sources = new List<AudioSource>();
        soundAtWindow.GetComponentsInChildren(sources, true);
        male_Female_Voice_1 = sources.ToArray();
        for (int i = 0; i < 3 && i < male_Female_Voice_1.Length; i++) Volume(i, 0f);
    }

    private void Volume(int voice, float v)
    {
        if ((uint)voice >= (uint)male_Female_Voice_1.Length) return;
        var s = male_Female_Voice_1[voice];
        if (s != null && EngineObject.IsAlive(s)) s.volume = v;
    }

    private void Voices(int view)
    {
        if (male_Female_Voice_1.Length == 0) return;
        var e = Game.experience_type;
        if (e == ExperiencesType.EMU_Shed)
        {
            Volume(0, 0f);
            Volume(1, 0f);
            SetActive(Coach(2)?.transform.Find("Sound(Clone)")?.gameObject, false);
            return;
        }
        if (IsNight) return;
        float v = view == 8 ? 0.5f : 1f;
        Volume(0, v);
        Volume(1, v);
        if (view is 8 or 9)
        {
            if (e == ExperiencesType.Ladies_Only) Volume(view == 8 ? 1 : 0, 0f);
            else if (e == ExperiencesType.Match_Day) { Volume(0, 0.4f); Volume(1, 0.4f); Volume(2, 1f); }
        }
        else if (view == 10)
        {
            if (e == ExperiencesType.Ladies_Only) Volume(0, 0f);
            else if (e == ExperiencesType.Match_Day) Volume(2, 1f);
        }
    }

    // ---- career announcement ----

    private void CareerAnnouncement()
    {
        var board = MessageBoard();
        if (board == null) return;
        if (board.is_firsttimeDisplay && Game.gamemode == GameMode.career_mode && careerCameraChanged)
        {
            try { board.messageQueue(MessageSystem.ExperienceAnnouncement(Game.experience_type)); }
            catch (Exception e) { Log.Exception(e, "CameraControls: the career announcement"); }
        }
        board.is_firsttimeDisplay = false;
    }

    private static MessageSystem? MessageBoard()
    {
        var ptm = Game.playerTrainManager;
        if (ptm != null && EngineObject.IsAlive(ptm) && ptm.messageSystem != null && EngineObject.IsAlive(ptm.messageSystem))
            return ptm.messageSystem;
        var menu = GameObject.Find(SceneNames.MessageMenu);
        return menu != null ? menu.GetComponent<MessageSystem>() : null;
    }
}
