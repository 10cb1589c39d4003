using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>The distances a vehicle template hands to the vehicle cameras when a player sits in it.</summary>
public class CameraConfig : Behaviour
{
    public class CarCameraConfig
    {
        public float distance = 8f;
        public float height = 2.96f;
    }

    public class AeroplaneCameraConfig
    {
        public float distance = 13f;
        public float height = 7f;
    }

    public class FreeLookCameraConfig
    {
        public float distance = 10f;
        public Vector3 pivot = Vector3.Zero;
    }

    public CarCameraConfig car_config = new();
    public AeroplaneCameraConfig aeroplane_config = new();
    public FreeLookCameraConfig free_look_config = new();
}
