using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;

namespace Kez.Game.Figure;

/// <summary>
/// Where the figure holds what it wears: the weapon grip in the right hand, the shield on the left forearm,
/// the helmet, armour and belt points, and a glove point on each hand. The names are the figure's own
/// children names, which the world's models and templates look for.
/// </summary>
public static class FigureConnectors
{
    public const string Weapon = "RightHandConnector", Shield = "LeftArmConnector", Head = "HeadConnector",
        Armour = "BodyConnector", Waist = "WaistConnector", LeftGlove = "LeftGloveConnector", RightGlove = "RightGloveConnector";

    /// <summary>Adds the figure's connectors to a body of the rig.</summary>
    public static void AddTo(HumanoidBody body)
    {
        // The grip: the fist closes around local +Z pointing forward when the arm hangs.
        body.AddConnector(Weapon, body.RightHand, new(0, -0.07f, 0.01f), Vector3.Zero);
        body.AddConnector(Shield, body.LeftForearm, new(-0.06f, -0.14f, 0), new(0, -90f, 0));
        body.AddConnector(Head, body.Head, new(0, 0.1f, 0), Vector3.Zero);
        body.AddConnector(Armour, body.Chest, new(0, 0.08f, 0), Vector3.Zero);
        body.AddConnector(Waist, body.Hips, new(0, 0.02f, 0), Vector3.Zero);
        body.AddConnector(LeftGlove, body.LeftHand, new(0, -0.05f, 0), Vector3.Zero);
        body.AddConnector(RightGlove, body.RightHand, new(0, -0.05f, 0), Vector3.Zero);
    }

    extension(HumanoidBody body)
    {
        /// <summary>Weapon grip in the right hand (a held model's +Z points along the blade, +Y out of the fist).</summary>
        public SceneObject RightHandConnector => body.Connector(Weapon)!;
        /// <summary>Shield mount on the outside of the left forearm.</summary>
        public SceneObject LeftArmConnector => body.Connector(Shield)!;
        public SceneObject HeadConnector => body.Connector(Head)!;
        /// <summary>Armour on the chest.</summary>
        public SceneObject BodyConnector => body.Connector(Armour)!;
        public SceneObject WaistConnector => body.Connector(Waist)!;
        /// <summary>Glove points on the left and right hand (the "hands" slot; a <see cref="BoneFollower"/> keeps one holder on both).</summary>
        public SceneObject LeftGloveConnector => body.Connector(LeftGlove)!;
        public SceneObject RightGloveConnector => body.Connector(RightGlove)!;
    }
}
