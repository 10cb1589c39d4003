namespace Zorvane.Game.Vehicles;

/// <summary>The controllers of a car: physics, the driver's input and the engine sound.</summary>
public class CarSetup
{
    public CarController? car_controller;
    public CarUserControl? car_user_control;
    public CarAudio? car_audio;
}

/// <summary>The controllers of an aeroplane: flight model, the driver's two-axis input and the networked engine sound.</summary>
public class AeroplaneSetup
{
    public AeroplaneController? aeroplane_controller;
    public AeroplaneUserControl? aeroplane_user_control;
    public AeroplaneAudioNetwork? aeroplane_audio;
}

/// <summary>The controller of a helicopter.</summary>
public class HelicopterSetup
{
    public HelicopterController? helicopter_controller;
}

/// <summary>The controller of a spaceship.</summary>
public class SpaceShipSetup
{
    public SpaceShipController? space_ship_controller;
}
