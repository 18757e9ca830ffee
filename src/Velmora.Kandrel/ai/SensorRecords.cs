/*
 * Keeps what is known about a car's avoidance rays in six parallel records: the sensor objects,
 * then per ray the hit flag, hit distance, hit tag, hit layer name and ray length. Each record has
 * 24 public fields and an indexer that maps a role number onto them, so callers can name one ray
 * or loop over many. The shared numbering is what ties the records together: a role number selects
 * the same ray in all six. The indexers store nothing themselves, so a write by number is seen by
 * name and the reverse. These classes only hold values; casting is done by Sensor, and callers
 * must copy its results in.
 */
namespace Velmora.Kandrel;

/// <summary>The 24 avoidance rays of a car, by role.</summary>
[Serializable]
public sealed class Sensors
{
    /// <summary>
    /// Each reference is null until it is assigned, so a reader has to allow for a role without a
    /// sensor. The fields form eight direction groups of three, and their order is the role order:
    /// group index times three, plus the digit in the name, minus one. For rearRight2, in group 6,
    /// that gives 6 * 3 + 2 - 1 = 19.
    /// </summary>
    public Sensor? forward1;
    public Sensor? forward2;
    public Sensor? forward3;
    public Sensor? forwardRight1;
    public Sensor? forwardRight2;
    public Sensor? forwardRight3;
    public Sensor? forwardLeft1;
    public Sensor? forwardLeft2;
    public Sensor? forwardLeft3;
    /// <summary>
    /// Right precedes left here, as it does in the forward and rear groups, so a right-hand role
    /// and its left-hand counterpart lie three apart: right1 is 9 and left1 is 12, rearRight1 is 18
    /// and rearLeft1 is 21. Code that mirrors a role by adding or subtracting 3 depends on this
    /// order.
    /// </summary>
    public Sensor? right1;
    public Sensor? right2;
    public Sensor? right3;
    public Sensor? left1;
    public Sensor? left2;
    public Sensor? left3;
    public Sensor? rear1;
    public Sensor? rear2;
    public Sensor? rear3;
    public Sensor? rearRight1;
    public Sensor? rearRight2;
    public Sensor? rearRight3;
    public Sensor? rearLeft1;
    public Sensor? rearLeft2;
    public Sensor? rearLeft3;

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public Sensor? this[int role]
    {
        // A null result means the role exists but has no sensor, while a number outside 0 to 23
        // throws. With right1 unassigned, role 9 returns null and role 24 raises the exception, so
        // a null check does not replace a range check.
        get => role switch
        {
            0 => forward1,
            1 => forward2,
            2 => forward3,
            3 => forwardRight1,
            4 => forwardRight2,
            5 => forwardRight3,
            6 => forwardLeft1,
            7 => forwardLeft2,
            8 => forwardLeft3,
            9 => right1,
            10 => right2,
            11 => right3,
            12 => left1,
            13 => left2,
            14 => left3,
            15 => rear1,
            16 => rear2,
            17 => rear3,
            18 => rearRight1,
            19 => rearRight2,
            20 => rearRight3,
            21 => rearLeft1,
            22 => rearLeft2,
            23 => rearLeft3,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // Stores the reference only and leaves the Sensor itself untouched; writing null empties
        // the role. There is no check for duplicates, so one sensor can sit in two roles and would
        // then report the same result for both.
        set
        {
            // Each number must select the same field here as in the getter. If 18 and 21 were
            // exchanged in this switch alone, a sensor stored under role 18 would be read back
            // under role 21, with no exception to show it.
            switch (role)
            {
                case 0: forward1 = value; break;
                case 1: forward2 = value; break;
                case 2: forward3 = value; break;
                case 3: forwardRight1 = value; break;
                case 4: forwardRight2 = value; break;
                case 5: forwardRight3 = value; break;
                case 6: forwardLeft1 = value; break;
                case 7: forwardLeft2 = value; break;
                case 8: forwardLeft3 = value; break;
                case 9: right1 = value; break;
                case 10: right2 = value; break;
                case 11: right3 = value; break;
                case 12: left1 = value; break;
                case 13: left2 = value; break;
                case 14: left3 = value; break;
                case 15: rear1 = value; break;
                case 16: rear2 = value; break;
                case 17: rear3 = value; break;
                case 18: rearRight1 = value; break;
                case 19: rearRight2 = value; break;
                case 20: rearRight3 = value; break;
                case 21: rearLeft1 = value; break;
                case 22: rearLeft2 = value; break;
                case 23: rearLeft3 = value; break;
                // Negative numbers and those from 24 up end here before a field has changed, so a
                // failed write leaves the record as it was. A loop that wrongly includes 24 fails
                // on its last step, after roles 0 to 23 have already been stored.
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}

/// <summary>Whether each ray's last cast met something.</summary>
[Serializable]
public sealed class SensorHits
{
    /// <summary>
    /// Flags start false, so false can mean a miss or a role not yet written. They are plain
    /// values, not views of Sensor.sensorHit, and do not follow it when it changes. Sensor itself
    /// renews its result only when its interval has run out, so even a freshly copied flag can
    /// describe a look taken some frames ago.
    /// </summary>
    public bool forward1Hit;
    public bool forward2Hit;
    public bool forward3Hit;
    public bool forwardRight1Hit;
    public bool forwardRight2Hit;
    public bool forwardRight3Hit;
    public bool forwardLeft1Hit;
    public bool forwardLeft2Hit;
    public bool forwardLeft3Hit;
    public bool right1Hit;
    public bool right2Hit;
    public bool right3Hit;
    public bool left1Hit;
    public bool left2Hit;
    public bool left3Hit;
    public bool rear1Hit;
    public bool rear2Hit;
    public bool rear3Hit;
    public bool rearRight1Hit;
    public bool rearRight2Hit;
    public bool rearRight3Hit;
    public bool rearLeft1Hit;
    public bool rearLeft2Hit;
    public bool rearLeft3Hit;

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public bool this[int role]
    {
        // Reading by number lets a loop test a whole direction group, for example roles 3 to 5 for
        // the three forward-right rays. The same number finds the matching distance, tag and layer
        // name in the sibling records, which belong together only if they were all copied from the
        // same cast.
        get => role switch
        {
            0 => forward1Hit,
            1 => forward2Hit,
            2 => forward3Hit,
            3 => forwardRight1Hit,
            4 => forwardRight2Hit,
            5 => forwardRight3Hit,
            6 => forwardLeft1Hit,
            7 => forwardLeft2Hit,
            8 => forwardLeft3Hit,
            9 => right1Hit,
            10 => right2Hit,
            11 => right3Hit,
            12 => left1Hit,
            13 => left2Hit,
            14 => left3Hit,
            15 => rear1Hit,
            16 => rear2Hit,
            17 => rear3Hit,
            18 => rearRight1Hit,
            19 => rearRight2Hit,
            20 => rearRight3Hit,
            21 => rearLeft1Hit,
            22 => rearLeft2Hit,
            23 => rearLeft3Hit,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // Changes this flag alone; the distance, tag and layer name of the role live in other
        // objects and keep their old values. A writer that clears a hit has to reset those as
        // well, or role 4 could read as a miss here while SensorHitDistance still gives the metres
        // of an earlier hit.
        set
        {
            switch (role)
            {
                case 0: forward1Hit = value; break;
                case 1: forward2Hit = value; break;
                case 2: forward3Hit = value; break;
                case 3: forwardRight1Hit = value; break;
                case 4: forwardRight2Hit = value; break;
                case 5: forwardRight3Hit = value; break;
                case 6: forwardLeft1Hit = value; break;
                case 7: forwardLeft2Hit = value; break;
                case 8: forwardLeft3Hit = value; break;
                case 9: right1Hit = value; break;
                case 10: right2Hit = value; break;
                case 11: right3Hit = value; break;
                case 12: left1Hit = value; break;
                case 13: left2Hit = value; break;
                case 14: left3Hit = value; break;
                case 15: rear1Hit = value; break;
                case 16: rear2Hit = value; break;
                case 17: rear3Hit = value; break;
                case 18: rearRight1Hit = value; break;
                case 19: rearRight2Hit = value; break;
                case 20: rearRight3Hit = value; break;
                case 21: rearLeft1Hit = value; break;
                case 22: rearLeft2Hit = value; break;
                case 23: rearLeft3Hit = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}

/// <summary>Metres to what each ray met; 0 for a miss.</summary>
[Serializable]
public sealed class SensorHitDistance
{
    /// <summary>
    /// Zero is also the starting value, so it does not tell a miss from a role that was never
    /// written. The distance is measured from the sensor's own position, not from the car's centre
    /// or bumper, so equal numbers from two rays need not mean equal clearance around the car.
    /// </summary>
    public float forward1HitDistance;
    public float forward2HitDistance;
    public float forward3HitDistance;
    public float forwardRight1HitDistance;
    public float forwardRight2HitDistance;
    public float forwardRight3HitDistance;
    public float forwardLeft1HitDistance;
    public float forwardLeft2HitDistance;
    public float forwardLeft3HitDistance;
    public float right1HitDistance;
    public float right2HitDistance;
    public float right3HitDistance;
    public float left1HitDistance;
    public float left2HitDistance;
    public float left3HitDistance;
    public float rear1HitDistance;
    public float rear2HitDistance;
    public float rear3HitDistance;
    public float rearRight1HitDistance;
    public float rearRight2HitDistance;
    public float rearRight3HitDistance;
    public float rearLeft1HitDistance;
    public float rearLeft2HitDistance;
    public float rearLeft3HitDistance;

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public float this[int role]
    {
        // Returns the stored number without looking at the hit flag, so a search for the nearest
        // obstacle must skip misses. If roles 0 to 2 hold 0, 7.5 and 12 and role 0 missed, a plain
        // minimum gives 0 and reports contact, while the right answer is 7.5.
        get => role switch
        {
            0 => forward1HitDistance,
            1 => forward2HitDistance,
            2 => forward3HitDistance,
            3 => forwardRight1HitDistance,
            4 => forwardRight2HitDistance,
            5 => forwardRight3HitDistance,
            6 => forwardLeft1HitDistance,
            7 => forwardLeft2HitDistance,
            8 => forwardLeft3HitDistance,
            9 => right1HitDistance,
            10 => right2HitDistance,
            11 => right3HitDistance,
            12 => left1HitDistance,
            13 => left2HitDistance,
            14 => left3HitDistance,
            15 => rear1HitDistance,
            16 => rear2HitDistance,
            17 => rear3HitDistance,
            18 => rearRight1HitDistance,
            19 => rearRight2HitDistance,
            20 => rearRight3HitDistance,
            21 => rearLeft1HitDistance,
            22 => rearLeft2HitDistance,
            23 => rearLeft3HitDistance,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // Accepts any float, so keeping to metres and to 0 for a miss is up to the caller. A value
        // copied from Sensor after a hit lies within the ray length used for that cast: a 20 metre
        // ray gives 0 to 20.
        set
        {
            switch (role)
            {
                case 0: forward1HitDistance = value; break;
                case 1: forward2HitDistance = value; break;
                case 2: forward3HitDistance = value; break;
                case 3: forwardRight1HitDistance = value; break;
                case 4: forwardRight2HitDistance = value; break;
                case 5: forwardRight3HitDistance = value; break;
                case 6: forwardLeft1HitDistance = value; break;
                case 7: forwardLeft2HitDistance = value; break;
                case 8: forwardLeft3HitDistance = value; break;
                case 9: right1HitDistance = value; break;
                case 10: right2HitDistance = value; break;
                case 11: right3HitDistance = value; break;
                case 12: left1HitDistance = value; break;
                case 13: left2HitDistance = value; break;
                case 14: left3HitDistance = value; break;
                case 15: rear1HitDistance = value; break;
                case 16: rear2HitDistance = value; break;
                case 17: rear3HitDistance = value; break;
                case 18: rearRight1HitDistance = value; break;
                case 19: rearRight2HitDistance = value; break;
                case 20: rearRight3HitDistance = value; break;
                case 21: rearLeft1HitDistance = value; break;
                case 22: rearLeft2HitDistance = value; break;
                case 23: rearLeft3HitDistance = value; break;
                // The one-argument constructor takes the parameter name, not a message, so the
                // exception names role as the culprit but does not carry the number that was
                // passed.
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}

/// <summary>Tag of what each ray met; "" for a miss.</summary>
[Serializable]
public sealed class SensorHitTag
{
    /// <summary>
    /// The initialisers keep the promise of the non-nullable type: without them each field would
    /// start as null, and a method call on the tag of an unwritten role would throw.
    /// </summary>
    public string forward1HitTag = "";
    public string forward2HitTag = "";
    public string forward3HitTag = "";
    public string forwardRight1HitTag = "";
    public string forwardRight2HitTag = "";
    public string forwardRight3HitTag = "";
    public string forwardLeft1HitTag = "";
    public string forwardLeft2HitTag = "";
    public string forwardLeft3HitTag = "";
    public string right1HitTag = "";
    public string right2HitTag = "";
    public string right3HitTag = "";
    public string left1HitTag = "";
    public string left2HitTag = "";
    public string left3HitTag = "";
    public string rear1HitTag = "";
    public string rear2HitTag = "";
    public string rear3HitTag = "";
    public string rearRight1HitTag = "";
    public string rearRight2HitTag = "";
    public string rearRight3HitTag = "";
    public string rearLeft1HitTag = "";
    public string rearLeft2HitTag = "";
    public string rearLeft3HitTag = "";

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public string this[int role]
    {
        // Strings are immutable, so a caller may keep the returned tag for later comparison; a new
        // write to the role replaces the field's reference and leaves the kept text unchanged.
        get => role switch
        {
            0 => forward1HitTag,
            1 => forward2HitTag,
            2 => forward3HitTag,
            3 => forwardRight1HitTag,
            4 => forwardRight2HitTag,
            5 => forwardRight3HitTag,
            6 => forwardLeft1HitTag,
            7 => forwardLeft2HitTag,
            8 => forwardLeft3HitTag,
            9 => right1HitTag,
            10 => right2HitTag,
            11 => right3HitTag,
            12 => left1HitTag,
            13 => left2HitTag,
            14 => left3HitTag,
            15 => rear1HitTag,
            16 => rear2HitTag,
            17 => rear3HitTag,
            18 => rearRight1HitTag,
            19 => rearRight2HitTag,
            20 => rearRight3HitTag,
            21 => rearLeft1HitTag,
            22 => rearLeft2HitTag,
            23 => rearLeft3HitTag,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // The non-nullable type is checked at compile time only, and a null that gets past the
        // compiler is stored as it is. Callers must pass a real string, for a miss too, since
        // readers are entitled to use the result without a null check.
        set
        {
            switch (role)
            {
                case 0: forward1HitTag = value; break;
                case 1: forward2HitTag = value; break;
                case 2: forward3HitTag = value; break;
                case 3: forwardRight1HitTag = value; break;
                case 4: forwardRight2HitTag = value; break;
                case 5: forwardRight3HitTag = value; break;
                case 6: forwardLeft1HitTag = value; break;
                case 7: forwardLeft2HitTag = value; break;
                case 8: forwardLeft3HitTag = value; break;
                case 9: right1HitTag = value; break;
                case 10: right2HitTag = value; break;
                case 11: right3HitTag = value; break;
                case 12: left1HitTag = value; break;
                case 13: left2HitTag = value; break;
                case 14: left3HitTag = value; break;
                case 15: rear1HitTag = value; break;
                case 16: rear2HitTag = value; break;
                case 17: rear3HitTag = value; break;
                case 18: rearRight1HitTag = value; break;
                case 19: rearRight2HitTag = value; break;
                case 20: rearRight3HitTag = value; break;
                case 21: rearLeft1HitTag = value; break;
                case 22: rearLeft2HitTag = value; break;
                case 23: rearLeft3HitTag = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}

/// <summary>Layer name of what each ray met; "" for a miss.</summary>
[Serializable]
public sealed class SensorHitLayer
{
    /// <summary>
    /// These are layer names, because Sensor converts the layer number with LayerMask.LayerToName
    /// before keeping it. Compare them with names; a layer number or a sensor's detectMask is an
    /// integer and cannot be matched against them directly.
    /// </summary>
    public string forward1HitLayer = "";
    public string forward2HitLayer = "";
    public string forward3HitLayer = "";
    public string forwardRight1HitLayer = "";
    public string forwardRight2HitLayer = "";
    public string forwardRight3HitLayer = "";
    public string forwardLeft1HitLayer = "";
    public string forwardLeft2HitLayer = "";
    public string forwardLeft3HitLayer = "";
    public string right1HitLayer = "";
    public string right2HitLayer = "";
    public string right3HitLayer = "";
    public string left1HitLayer = "";
    public string left2HitLayer = "";
    public string left3HitLayer = "";
    public string rear1HitLayer = "";
    public string rear2HitLayer = "";
    public string rear3HitLayer = "";
    public string rearRight1HitLayer = "";
    public string rearRight2HitLayer = "";
    public string rearRight3HitLayer = "";
    public string rearLeft1HitLayer = "";
    public string rearLeft2HitLayer = "";
    public string rearLeft3HitLayer = "";

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public string this[int role]
    {
        // Sensor reads the tag and the layer from the same game object in one cast, so this name
        // and the SensorHitTag entry of the same role describe one object. They are separate
        // properties of it, and neither can be worked out from the other.
        get => role switch
        {
            0 => forward1HitLayer,
            1 => forward2HitLayer,
            2 => forward3HitLayer,
            3 => forwardRight1HitLayer,
            4 => forwardRight2HitLayer,
            5 => forwardRight3HitLayer,
            6 => forwardLeft1HitLayer,
            7 => forwardLeft2HitLayer,
            8 => forwardLeft3HitLayer,
            9 => right1HitLayer,
            10 => right2HitLayer,
            11 => right3HitLayer,
            12 => left1HitLayer,
            13 => left2HitLayer,
            14 => left3HitLayer,
            15 => rear1HitLayer,
            16 => rear2HitLayer,
            17 => rear3HitLayer,
            18 => rearRight1HitLayer,
            19 => rearRight2HitLayer,
            20 => rearRight3HitLayer,
            21 => rearLeft1HitLayer,
            22 => rearLeft2HitLayer,
            23 => rearLeft3HitLayer,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // Stores the text exactly as given and does not check that such a layer exists. A misspelt
        // name raises no error here; it just fails to equal the name a reader compares it with,
        // and string equality is case-sensitive.
        set
        {
            switch (role)
            {
                case 0: forward1HitLayer = value; break;
                case 1: forward2HitLayer = value; break;
                case 2: forward3HitLayer = value; break;
                case 3: forwardRight1HitLayer = value; break;
                case 4: forwardRight2HitLayer = value; break;
                case 5: forwardRight3HitLayer = value; break;
                case 6: forwardLeft1HitLayer = value; break;
                case 7: forwardLeft2HitLayer = value; break;
                case 8: forwardLeft3HitLayer = value; break;
                case 9: right1HitLayer = value; break;
                case 10: right2HitLayer = value; break;
                case 11: right3HitLayer = value; break;
                case 12: left1HitLayer = value; break;
                case 13: left2HitLayer = value; break;
                case 14: left3HitLayer = value; break;
                case 15: rear1HitLayer = value; break;
                case 16: rear2HitLayer = value; break;
                case 17: rear3HitLayer = value; break;
                case 18: rearRight1HitLayer = value; break;
                case 19: rearRight2HitLayer = value; break;
                case 20: rearRight3HitLayer = value; break;
                case 21: rearLeft1HitLayer = value; break;
                case 22: rearLeft2HitLayer = value; break;
                case 23: rearLeft3HitLayer = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}

/// <summary>Ray length of each sensor, in metres.</summary>
[Serializable]
public sealed class SensorLength
{
    /// <summary>
    /// Lengths start at 0, and Sensor casts only when its length is above 0, so a ray given an
    /// unfilled entry sees nothing. The field names equal those in Sensors, without a suffix as in
    /// the hit records, but here they hold metres and not sensor objects.
    /// </summary>
    public float forward1;
    public float forward2;
    public float forward3;
    public float forwardRight1;
    public float forwardRight2;
    public float forwardRight3;
    public float forwardLeft1;
    public float forwardLeft2;
    public float forwardLeft3;
    public float right1;
    public float right2;
    public float right3;
    public float left1;
    public float left2;
    public float left3;
    public float rear1;
    public float rear2;
    public float rear3;
    public float rearRight1;
    public float rearRight2;
    public float rearRight3;
    public float rearLeft1;
    public float rearLeft2;
    public float rearLeft3;

    /// <summary>The value of role <paramref name="role"/> (0 = forward1 .. 23 = rearLeft3).</summary>
    public float this[int role]
    {
        // The same role number pairs a length with its sensor, which may be null. The entry is
        // only a setting: changing role 15 to 8 does not alter what rear1 does until 8 is also
        // written to that sensor's sensorLength, and it then counts from the sensor's next cast.
        get => role switch
        {
            0 => forward1,
            1 => forward2,
            2 => forward3,
            3 => forwardRight1,
            4 => forwardRight2,
            5 => forwardRight3,
            6 => forwardLeft1,
            7 => forwardLeft2,
            8 => forwardLeft3,
            9 => right1,
            10 => right2,
            11 => right3,
            12 => left1,
            13 => left2,
            14 => left3,
            15 => rear1,
            16 => rear2,
            17 => rear3,
            18 => rearRight1,
            19 => rearRight2,
            20 => rearRight3,
            21 => rearLeft1,
            22 => rearLeft2,
            23 => rearLeft3,
            _ => throw new ArgumentOutOfRangeException(nameof(role)),
        };
        // Does no range check. A negative or NaN length handed to a Sensor has the same effect as
        // 0, because its test for a length above 0 fails. A compound assignment runs the getter
        // and then this setter: multiplying role 0 by 1.5 reads 20 and stores 30.
        set
        {
            switch (role)
            {
                case 0: forward1 = value; break;
                case 1: forward2 = value; break;
                case 2: forward3 = value; break;
                case 3: forwardRight1 = value; break;
                case 4: forwardRight2 = value; break;
                case 5: forwardRight3 = value; break;
                case 6: forwardLeft1 = value; break;
                case 7: forwardLeft2 = value; break;
                case 8: forwardLeft3 = value; break;
                case 9: right1 = value; break;
                case 10: right2 = value; break;
                case 11: right3 = value; break;
                case 12: left1 = value; break;
                case 13: left2 = value; break;
                case 14: left3 = value; break;
                case 15: rear1 = value; break;
                case 16: rear2 = value; break;
                case 17: rear3 = value; break;
                case 18: rearRight1 = value; break;
                case 19: rearRight2 = value; break;
                case 20: rearRight3 = value; break;
                case 21: rearLeft1 = value; break;
                case 22: rearLeft2 = value; break;
                case 23: rearLeft3 = value; break;
                // A new role needs a field, a getter arm and a setter case in each of the six
                // records; in a record that lacks them, its number would throw. Give it the next
                // free number, 24, because inserting it earlier would shift the meaning of numbers
                // that callers already use.
                default: throw new ArgumentOutOfRangeException(nameof(role));
            }
        }
    }
}
