/*
 * Checks that a vehicle's engine and tyre sounds follow its state while the world runs. Each test
 * places a vehicle, finds the audio source on a named child, changes status, keys or drive inputs,
 * and then advances the world so that the sound can catch up before it is read.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

public sealed class VehicleSoundTests : DriveTrack
{
    private static AudioSource Source(GameObject v, string name) => v.transform.Find(name)!.GetComponent<AudioSource>()!;

    [Fact]
    public void The_engine_sounds_only_while_driven_and_its_pitch_rises_with_the_revolutions()
    {
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Parked);
        Run(1f);
        AudioSource engine = Source(v, "EngineSound");
        Assert.False(engine.isPlaying);

        v.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Player;
        Run(0.5f);
        Assert.True(engine.isPlaying);
        // Taken before the key goes down, so that it is the pitch of an idling engine and the
        // later reading has something to rise from.
        float idle = engine.pitch;
        world.input.SetKey(KeyCode.W, true);
        Run(1.5f);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Assert.True(engine.pitch > idle * 1.8f, $"pitch {engine.pitch} at {drive.rpm} rpm, {idle} at idle");
        // Pitch is the ratio of current revolutions to the vehicle's engineSoundRpm, so it equals
        // 1 when the two match; two decimals are compared.
        Assert.Equal(drive.rpm / drive.engineSoundRpm, engine.pitch, 2);

        world.input.SetKey(KeyCode.W, false);
        v.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Empty;
        Run(0.2f);
        Assert.False(engine.isPlaying);
    }

    [Fact]
    public void Tyres_squeal_in_a_handbrake_turn_and_are_quiet_driving_straight()
    {
        GameObject v = Place(false, Vector3.Zero);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Run(0.5f);
        AudioSource tyres = Source(v, "TyreSound");
        drive.throttle = 1f;
        bool squealStraight = false;
        for (int i = 0; i < 240 && drive.speedKmh < 70f; i++)
        {
            Run(Step);
            // Squeal at 20 km/h or less is ignored, so wheels slipping as the car pulls away do
            // not fail the test.
            squealStraight |= tyres.isPlaying && drive.speedKmh > 20f;
        }

        Assert.False(squealStraight, "no squeal driving straight");
        drive.throttle = 0f;
        drive.steer = 1f;
        drive.handbrake = true;
        bool squealed = false;
        for (int i = 0; i < 60; i++)
        {
            Run(Step);
            // One squealing step among the 60 is enough, as the slide may end before the loop
            // does.
            squealed |= tyres.isPlaying;
        }

        Assert.True(squealed, "the tyres squeal in a handbrake turn");
    }
}
