using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Game.Play;

/// <summary>A walker on a crossing. Its parent is put on the crossing's start; the path lies on it or above.</summary>
public sealed class Pedestrian : Component
{
    public const string WalkState = "Pedestrian";
    public const string HitState = "Pedestrian_Jump";

    /// <summary>Seconds of rest at each end of the crossing.</summary>
    public float waitDuration = 1.5f;

    /// <summary>How far the body is thrown when hit.</summary>
    public float bounceAmount = 3f;

    public SplineWalker walker = null!;
    public bool isGoingForward;
    public Collider colli = null!;
    public Animator? animator;
    public bool isGoingForwardCache;
    public Vector3 positionBeforeHit;

    private TimerHandle? _rest;
    private float _restEndsAt;
    private Tween? _bounce;
    private bool _stopped;

    /// <summary>Resting at an end of the crossing, not walking.</summary>
    public bool isResting => _rest is { isActive: true };

    /// <summary>Unscaled seconds left of the current rest; 0 while walking.</summary>
    public float restTimeLeft => isResting ? MathF.Max(0f, _restEndsAt - Time.unscaledTime) : 0f;

    public bool isStopped => _stopped;

    protected override void Awake()
    {
        if (colli == null)
        {
            throw new InvalidOperationException($"pedestrian '{name}' has no {nameof(colli)}");
        }
        if (walker == null)
        {
            throw new InvalidOperationException($"pedestrian '{name}' has no {nameof(walker)}");
        }
        animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>();
    }

    // Starts on the first frame rather than when enabled: the generator lays the crossing out after creating it.
    protected override void Start()
    {
        isGoingForward = true;
        walker.StartWalk(1f, OnReachedEnd);
        PlayIdleAnimation();
    }

    private void OnReachedEnd()
    {
        Rest(() =>
        {
            isGoingForward = false;
            walker.GoBack(1f, OnReachedStart);
        });
    }

    private void OnReachedStart()
    {
        Rest(() =>
        {
            isGoingForward = true;
            walker.StartWalk(1f, OnReachedEnd);
        });
    }

    private void Rest(Action then)
    {
        _rest?.Kill();
        _restEndsAt = Time.unscaledTime + waitDuration;
        _rest = Timers.Delay(waitDuration, () =>
        {
            _rest = null;
            if (isAlive)
            {
                then();
            }
        }, unscaled: true);
    }

    /// <summary>Every pedestrian freezes when one is hit: no trigger, no pending rest, no walk.</summary>
    public void StopWalking()
    {
        colli.enabled = false;
        _rest?.Kill();
        _rest = null;
        walker.StopWalk();
        if (!_stopped)
        {
            isGoingForwardCache = isGoingForward;
        }
        _stopped = true;
    }

    /// <summary>Thrown along <paramref name="bounceDirection"/> by the vehicle that hit it.</summary>
    public void PlayHitAnimation(Vector3 bounceDirection)
    {
        positionBeforeHit = transform.position;
        animator?.Play(HitState);
        _bounce?.Kill();
        var to = positionBeforeHit + bounceDirection * bounceAmount;
        _bounce = Tween.To(() => walker.rb.position, p => walker.rb.position = p, to, 0.5f).SetEase(Ease.OutQuad).SetTarget(this);
    }

    public void PlayIdleAnimation()
    {
        if (animator != null && animator.stateNames.Contains(WalkState))
        {
            animator.Play(WalkState);
        }
    }

    /// <summary>Play resumes: walk on from where it stood, the way it was going; the hit one first goes back to where it was hit.</summary>
    public void KeepWalking(bool isCrashedPedestrian)
    {
        _bounce?.Kill();
        _bounce = null;
        if (isCrashedPedestrian)
        {
            walker.rb.position = positionBeforeHit;
        }
        colli.enabled = true;
        _stopped = false;
        isGoingForward = isGoingForwardCache;
        if (isGoingForward)
        {
            walker.StartWalk(1f, OnReachedEnd);
        }
        else
        {
            walker.GoBack(1f, OnReachedStart);
        }
    }

    protected override void OnDestroy()
    {
        _rest?.Kill();
        _bounce?.Kill();
    }
}
