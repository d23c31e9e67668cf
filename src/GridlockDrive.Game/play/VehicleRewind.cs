using System.Collections;

namespace GridlockDrive.Game.Play;

/// <summary>
/// A vehicle's part in the rewind after a crash: from the crash on it records its pose every frame, and when the
/// crash centre calls for playback it plays the poses back, newest first, at twice the speed they were taken.
/// The routines run on the vehicle, so they end with it.
/// </summary>
public sealed class VehicleRewind : ICrashListener
{
    private readonly Vehicle _vehicle;
    private Routine? _record;
    private Routine? _playback;

    // Once the last pose is back the vehicle is told directly (no delegate per vehicle): it stands or drives home from there.
    internal VehicleRewind(Vehicle vehicle)
    {
        _vehicle = vehicle;
    }

    public Stack<Vector3> positions { get; } = new();

    public Stack<Quaternion> rotations { get; } = new();

    public bool isPlaying => _playback is { isRunning: true };

    // The vehicle the tap sent clear drives on, and one on the helicopter's hook is no longer part of the scene.
    private bool takesPart => !_vehicle.overrideRewind && _vehicle.isAlive && !_vehicle.isBeingPickedUp;

    public void StartRecord()
    {
        if (!takesPart)
        {
            return;
        }
        _vehicle.walker.StopWalk();
        StopRecording();
        StopPlayback();
        positions.Clear();
        rotations.Clear();
        if (!_vehicle.isMoving)
        {
            positions.Push(_vehicle.initialPosition);
            rotations.Push(_vehicle.initialRotation);
        }
        _record = _vehicle.StartCoroutine(Record());
    }

    private IEnumerator Record()
    {
        var t = _vehicle.transform;
        while (true)
        {
            positions.Push(t.position);
            rotations.Push(t.rotation);
            yield return null;
        }
    }

    public void StartPlayback()
    {
        if (!takesPart)
        {
            return;
        }
        StopRecording();
        StopPlayback();
        _vehicle.rb.isKinematic = true;
        _vehicle.colli.enabled = false;
        _playback = _vehicle.StartCoroutine(Playback());
    }

    /// <summary>Twice as fast as it was recorded: two poses a frame while there are two.</summary>
    private IEnumerator Playback()
    {
        var rb = _vehicle.rb;
        while (positions.Count > 0)
        {
            var pairs = positions.Count >= 2 ? 2 : 1;
            var p = Vector3.Zero;
            var q = Quaternion.Identity;
            for (var i = 0; i < pairs; i++)
            {
                p = positions.Pop();
                q = rotations.Pop();
            }
            rb.position = p;
            rb.rotation = q;
            if (positions.Count > 0)
            {
                yield return null;
            }
        }
        _playback = null;
        _vehicle.OnPlayedBack();
    }

    private void StopRecording()
    {
        _record?.Stop();
        _record = null;
    }

    private void StopPlayback()
    {
        _playback?.Stop();
        _playback = null;
    }

    void ICrashListener.OnCrashRecord() => StartRecord();

    void ICrashListener.OnCrashRewind() => StartPlayback();
}
