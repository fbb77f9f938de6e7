namespace Zorq.Game;

/// <summary>Stand-in: the touch control schemes stored in the player record.</summary>
public enum ControlType { Wheel = 0, Accelerometer = 1, Buttons = 2, Default_buttons = 3 }

/// <summary>Stand-in: the car-lights modes.</summary>
public enum CarLightsMode { lights_auto = 0, lights_on = 1, lights_off = 2 }
