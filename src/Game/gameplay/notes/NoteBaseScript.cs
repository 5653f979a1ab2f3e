using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>
/// Base of the note objects: places itself on the fretboard, takes the lane's sprite and colour, pulses at the
/// buttons, shrinks when touched, blinks when the song is lost, and returns to its pool after retirement.
/// </summary>
public abstract class NoteBaseScript : BaseBehaviour
{
    public SpriteRenderer? sprRendererNote;
    public NoteData? noteData;
    public GameObject? imgNote;
    public Color Color;
    protected FadeOutScale? _fadeOutScale;
    protected BlinkScale? _blinkScale;
    protected Sprite? _sprNormal;
    protected BlinkAction? _blink;
    public bool isAnimActiveTouchArea;
    public bool isTouched;
    public bool isMissed;
    public bool isMarkToDestroy;
    public NotePool? m_pool;
    protected SpecialModeController m_specialModeController = null!;
    protected GameEngine m_gameEngine = null!;
    protected NotesSpawner m_notesSpawner = null!;
    protected GameInputChecker m_gameInputChecker = null!;
    protected MusicPlayer m_musicPlayer = null!;
    public Action<NoteBaseScript>? OnNoteDestroyed;

    private double _returnAt;
    // Handlers made once: subscribing on every spawn must not allocate.
    private Action<NoteData>? _onDestroyNote;
    private Action<GameEngine.EndGameStates>? _onGameEnd;
    private Action? _onSpecialOn, _onSpecialOff;

    public void Construct(SpecialModeController specialModeController, GameEngine gameEngine, NotesSpawner notesSpawner,
        GameInputChecker gameInputChecker, MusicPlayer musicPlayer)
    {
        m_specialModeController = specialModeController;
        m_gameEngine = gameEngine;
        m_notesSpawner = notesSpawner;
        m_gameInputChecker = gameInputChecker;
        m_musicPlayer = musicPlayer;
    }

    /// <summary>Song time at which a held or chained note ends.</summary>
    public float timeFinish => noteData == null ? 0 : noteData.NoteChild != null ? noteData.NoteChild.time : noteData.time + noteData.duration;

    protected bool EffectsEnabled => m_saveData.PlayerValues.effectsEnabled;

    protected override void Awake()
    {
        _onDestroyNote = d => { if (noteData != null && d.id == noteData.id) MarkToDestroy(); };
        _onGameEnd = s => { if (s == GameEngine.EndGameStates.LOSE) _blink?.Begin(); };
        _onSpecialOn = OnSpecialModeActivated;
        _onSpecialOff = OnSpecialModeEnd;
        imgNote ??= GameObject;
        sprRendererNote ??= imgNote.GetComponent<SpriteRenderer>();
        var s = imgNote.Transform.LocalScale;
        _blinkScale = new BlinkScale(imgNote, s, s * 1.35f, m_configurator.TimeToScaleNoteUpInButtonEffect, m_configurator.TimeToScaleNoteDownInButtonEffect);
        _fadeOutScale = new FadeOutScale(imgNote, 0f);
        _blink = new BlinkAction(sprRendererNote, 8f);
    }

    protected override void OnEnable()
    {
        if (m_gameInputChecker != null) m_gameInputChecker.OnDestroyNote += _onDestroyNote!;
    }

    protected override void OnDisable()
    {
        if (m_gameInputChecker.Exists()) m_gameInputChecker.OnDestroyNote -= _onDestroyNote!;
    }

    public virtual void OnSpawned(NotePool pool)
    {
        m_pool = pool;
        m_gameEngine.OnGameEnd += _onGameEnd!;
    }

    public virtual void OnDespawned()
    {
        Reset();
        m_pool = null;
        m_gameEngine.OnGameEnd -= _onGameEnd!;
    }

    public void InitNote(NoteData data, Action<NoteBaseScript> onNoteDestroyed)
    {
        noteData = data;
        m_specialModeController.OnSpecialModeActivated += _onSpecialOn!;
        m_specialModeController.OnSpecialModeEnd += _onSpecialOff!;
        var session = m_sessionData.Data;
        Color = data.isStarNote ? session.colorParticleSpecialNote : LaneColor(session, data.stringPos);
        UpdateUI();
        if (m_specialModeController.InSpecialMode) OnSpecialModeActivated();
        OnNoteDestroyed = onNoteDestroyed;
    }

    private static Color LaneColor(SessionData s, int lane) =>
        lane >= 0 && lane < s.colorParticlesInButtons.Length ? s.colorParticlesInButtons[lane] : Color.White;

    public virtual void UpdateUI()
    {
        var d = noteData!;
        Transform.LocalPosition = m_gameEngine.GetNotePositionInWorld(d, Transform.Position.Z);
        var session = m_sessionData.Data;
        _sprNormal = d.isStarNote ? session.sprNoteStar
            : d.stringPos >= 0 && d.stringPos < session.sprNotes.Length ? session.sprNotes[d.stringPos] : null;
        if (sprRendererNote != null)
        {
            sprRendererNote.Sprite = _sprNormal;
            sprRendererNote.Enabled = true; // a pooled note may have been hidden past the buttons
        }
    }

    protected override void Update()
    {
        if (isMarkToDestroy && Clock.TimeAsDouble >= _returnAt - 1e-9)
        {
            DestroyNote();
            return;
        }
        FrameHook();
        if (IsMissedAndGone && sprRendererNote != null) sprRendererNote.Enabled = false;
    }

    /// <summary>The note, or the chain it belongs to, was missed.</summary>
    protected virtual bool IsMissedNote => isMissed;

    // A missed note has nothing left to play: none of it is drawn past the buttons.
    private bool IsMissedAndGone => IsMissedNote && noteData != null && Transform.Position.Y < ButtonsLineY;

    /// <summary>Where the buttons' line is on the board now (notes lie at their time's distance).</summary>
    protected float ButtonsLineY => m_gameEngine.ConvertTimeToY(m_musicPlayer.time);

    private Vector3[] _beam = new Vector3[8];
    private int _beamCount;

    /// <summary>Keeps a beam's points as laid out, for <see cref="ClipBeamAtButtons"/>.</summary>
    protected void RememberBeam(LineRenderer line)
    {
        _beamCount = line.PositionCount;
        if (_beam.Length < _beamCount) _beam = new Vector3[Math.Max(_beamCount, _beam.Length * 2)];
        for (int i = 0; i < _beamCount; i++) _beam[i] = line.GetPosition(i);
    }

    /// <summary>
    /// Cuts a missed note's beam at the buttons' line: its points run forward along the board, so everything
    /// before the crossing moves onto it.
    /// </summary>
    protected void ClipBeamAtButtons(LineRenderer line)
    {
        if (_beamCount < 2 || line.PositionCount != _beamCount) return;
        float cut = line.Transform.InverseTransformPoint(new Vector3(0, ButtonsLineY, 0)).Y;
        if (_beam[_beamCount - 1].Y <= cut) { line.Enabled = false; return; }
        int first = 0;
        while (first < _beamCount && _beam[first].Y < cut) first++;
        var entry = _beam[first];
        if (first > 0)
        {
            var a = _beam[first - 1];
            float k = (cut - a.Y) / MathF.Max(1e-6f, entry.Y - a.Y);
            entry = Vector3.Lerp(a, entry, Math.Clamp(k, 0f, 1f));
        }
        for (int i = 0; i < _beamCount; i++) line.SetPosition(i, i < first ? entry : _beam[i]);
    }

    /// <summary>
    /// Gives a tail or connector the loaded skin's look in a colour: the skin's cross-section with the colour
    /// drawn in, so the material's own tint goes back to white (its alpha is the blink's).
    /// </summary>
    protected void PaintBeam(Material? material, Color color)
    {
        if (material == null) return;
        int skin = m_sessionData?.Data?.lastSkinLoaded ?? 0;
        material.MainTexture = GameSceneArt.SkinBeam(skin, color).Texture;
        material.SetColor("_Color", Color.White);
    }

    /// <summary>The per-frame animation (pulse, fade, blink, pinning at the buttons).</summary>
    protected virtual void FrameHook()
    {
        if (noteData == null) return;
        if (EffectsEnabled)
        {
            if (!isTouched) _blinkScale!.Tick();
            _fadeOutScale!.Tick();
        }
        _blink!.Tick();
        float t = m_musicPlayer.time;
        float lead = m_gameInputChecker.m_AnimationOverButtonTime;
        if (t >= noteData.time - lead && !noteData.isNode && !isTouched && !isAnimActiveTouchArea)
        {
            _blinkScale!.Begin();
            isAnimActiveTouchArea = true;
        }
        if (_blinkScale!.Active)
        {
            var p = Transform.Position;
            Transform.LocalPosition = new Vector3(p.X, m_gameEngine.ConvertTimeToY(t + lead), p.Z);
        }
    }

    public virtual void OnSpecialModeActivated()
    {
        if (sprRendererNote != null) sprRendererNote.Sprite = m_sessionData.Data.sprNoteSpecial;
    }

    public virtual void OnSpecialModeEnd()
    {
        if (sprRendererNote != null) sprRendererNote.Sprite = _sprNormal;
    }

    public void MarkAsTouched() => MarkAsTouched(true);

    public virtual void MarkAsTouched(bool fadeOut)
    {
        isTouched = true;
        if (fadeOut)
        {
            _blinkScale!.Stop();
            _fadeOutScale!.Begin();
        }
        if (!EffectsEnabled && imgNote != null) imgNote.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Schedules the return to the pool (once) after the retirement delay of game time.</summary>
    public void MarkToDestroy()
    {
        if (isMarkToDestroy) return;
        isMarkToDestroy = true;
        _returnAt = Clock.TimeAsDouble + m_configurator.SecondsToDestroynote;
    }

    /// <summary>Returns the note to its pool at once.</summary>
    public virtual void Dispose() => DestroyNote();

    protected void DestroyNote()
    {
        m_specialModeController.OnSpecialModeActivated -= _onSpecialOn!;
        m_specialModeController.OnSpecialModeEnd -= _onSpecialOff!;
        GameObject.SetActive(false);
        m_pool?.Despawn(this);
        var cb = OnNoteDestroyed;
        OnNoteDestroyed = null;
        cb?.Invoke(this);
    }

    public virtual void Reset()
    {
        GameObject.SetActive(false);
        isAnimActiveTouchArea = false;
        isTouched = false;
        isMissed = false;
        isMarkToDestroy = false;
        _blinkScale?.Stop();
        if (_fadeOutScale != null)
        {
            _fadeOutScale.Stop();
            _fadeOutScale.Reset();
        }
        _blink?.Stop();
    }

    public abstract void PlayNote();
    public abstract void ReleaseNote();

    protected void Vibrate() => NativeBridge.Vibrate(m_configurator.VibrateMsOnNoteHit, m_configurator.VibrateAmplitudeOnNoteHit);
}
